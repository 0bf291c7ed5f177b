// The engine host, the Lua registry and the shell's singletons are process-wide: tests of this assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
