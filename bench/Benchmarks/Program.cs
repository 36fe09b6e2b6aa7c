using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "pair") return Benchmarks.InterleavedPair.Run(args[1..]);
if (args.Length > 0 && args[0] == "home-frame70") return Benchmarks.HomeFrame70.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
