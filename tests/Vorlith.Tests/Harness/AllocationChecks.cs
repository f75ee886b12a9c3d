namespace Vorlith.Tests;

/// <summary>
/// Classes that count the bytes a frame allocates run alone, after the parallel ones. The exact
/// count itself comes from the project's blocking collections (see the project file): a background
/// collection started on another thread would charge this thread's unused allocation buffer to it.
/// </summary>
[CollectionDefinition(nameof(AllocationChecks), DisableParallelization = true)]
public sealed class AllocationChecks { }
