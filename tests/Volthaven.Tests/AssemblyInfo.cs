// Test classes run in parallel: each host keeps its state in its own world, and the log's listeners
// hear only their own thread. The window tests share one collection (see XvfbRunner).
