[assembly: Xunit.TestFramework("Moxaro.App.Tests.CasesInParallel", "Moxaro.App.Tests")]
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, MaxParallelThreads = 8)]
