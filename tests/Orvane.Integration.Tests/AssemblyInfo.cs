// The client's singletons and static event queues are shared by the tests of this assembly,
// so its tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
