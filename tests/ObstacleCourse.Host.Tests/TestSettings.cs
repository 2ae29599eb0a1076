// The game's singletons are static; its tests run one at a time and reset them between games.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
