// Test classes run in parallel: each host keeps its state in its own world, and a log capture hears
// only the flow of work of its own test. The window tests share one collection (see XvfbRunner).
