// Engine tests share the run's class-wide state (Runtime.Current), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
