using Deepcast.Benchmarks.Dive;

if (args.Length > 0 && args[0] == ThrowAllocationCount.Flag)
    return ThrowAllocationCount.Run(args);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
