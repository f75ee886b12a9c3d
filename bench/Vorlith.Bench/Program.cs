using BenchmarkDotNet.Running;

// Run all: dotnet run -c Release --project bench/Vorlith.Bench -- --filter '*'
// In-process measurements (docs/benchmarks.md): ratio, gap, split, layout, play, census, allocs, poses, save.
switch (args.Length > 0 ? args[0] : "")
{
    case "ratio": Vorlith.Bench.CloudRatio.Run(args); return;
    case "play": Vorlith.Bench.PlayedLevel.Run(args); return;
    case "phases": for (int i = 0; i < (args.Length > 4 ? int.Parse(args[4]) : 1); i++) Vorlith.Bench.FramePhases.Run(args); return;
    case "census": Vorlith.Bench.FrameCensus.Run(args); return;
    case "allocs": Vorlith.Bench.AllocationCensus.Run(args); return;
    case "poses": Vorlith.Bench.PoseFingerprint.Run(args); return;
    case "gap": Vorlith.Bench.StepGap.Run(args); return;
    case "split": Vorlith.Bench.FrameSplit.Run(args); return;
    case "layout": Vorlith.Bench.HeapLayout.Run(args); return;
    case "save": Vorlith.Bench.SaveWrites.Run(args); return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
