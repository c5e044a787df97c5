// Hosts publish manager instances and the log has one sink: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
