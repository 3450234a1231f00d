// Routes a first argument starting with "window" to WindowBench, anything else to
// BenchmarkDotNet's switcher.
if (args.Length > 0 && args[0].StartsWith("window", StringComparison.Ordinal))
    return Pelomar.Bench.Window.WindowBench.Main(args);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
