global using ObstacleCourse.Engine;
global using ObstacleCourse.Services;
global using ObstacleCourse.Services.Backend;
global using ObstacleCourse.TestSupport;
global using Xunit;
