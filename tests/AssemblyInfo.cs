// The engine keeps the running world in a static, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
