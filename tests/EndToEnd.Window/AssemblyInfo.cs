// Each test runs the viewer with a window of its own on the tests' display; one at a time keeps their windows and
// logs apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
