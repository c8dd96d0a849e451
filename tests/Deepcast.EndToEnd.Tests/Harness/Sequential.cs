// The window tests run in real time against real X servers and drivers: run side by side they starve each
// other of CPU and a throw no longer plays at its speed, so they run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
