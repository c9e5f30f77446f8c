// The host keeps class-wide state (the current host, log sinks, facades); tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
