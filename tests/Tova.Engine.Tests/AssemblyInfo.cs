// The engine keeps one current instance and the shell keeps static singletons: tests of one
// assembly run one at a time. Assemblies still run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
