// The shell's design keeps static doors that every world shares (ClientProxy.Instance, UIManager.instance,
// NetworkManager's event queue, the singletons): tests of this assembly run one at a time. Assemblies
// still run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
