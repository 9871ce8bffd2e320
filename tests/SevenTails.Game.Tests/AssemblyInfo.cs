using Xunit;

// The managers and the loaded tables are class-wide: one game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
