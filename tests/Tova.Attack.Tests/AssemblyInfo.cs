// The harnesses start the shell in this process, and the shell keeps static doors every world shares
// (the singletons, the component registry, the network event queue): tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
