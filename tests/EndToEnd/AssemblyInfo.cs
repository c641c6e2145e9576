// The runs share the built viewer and its content folder; one at a time keeps their logs apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
