namespace Vorlith.Tests;

/// <summary>
/// Classes that count the bytes a frame allocates run alone, after the parallel ones: games on other
/// threads share the runtime's pools and tables, and can make a steady frame allocate now and then.
/// </summary>
[CollectionDefinition(nameof(AllocationChecks), DisableParallelization = true)]
public sealed class AllocationChecks { }
