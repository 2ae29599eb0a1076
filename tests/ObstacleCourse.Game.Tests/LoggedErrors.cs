[assembly: ObstacleCourse.TestSupport.FailOnLoggedErrors]
