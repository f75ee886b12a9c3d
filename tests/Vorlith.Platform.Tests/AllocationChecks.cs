namespace Vorlith.Platform.Tests;

/// <summary>
/// Classes that count the bytes a frame allocates run alone, after the parallel ones: work on other
/// threads shares the runtime's pools and tables, and can make a steady frame allocate now and then.
/// </summary>
[CollectionDefinition(nameof(AllocationChecks), DisableParallelization = true)]
public sealed class AllocationChecks { }
