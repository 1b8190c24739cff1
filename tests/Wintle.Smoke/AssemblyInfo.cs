// Each smoke test runs the real game in a window on a software renderer: one at a time, so none starves the others.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
