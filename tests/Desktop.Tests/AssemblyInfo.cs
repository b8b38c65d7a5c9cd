// The window library keeps one GL context and process-wide state: its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
