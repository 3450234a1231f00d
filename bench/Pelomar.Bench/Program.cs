using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0].StartsWith("window", StringComparison.Ordinal))
    return Pelomar.Bench.Window.WindowBench.Main(args);
if (args.Length > 0 && args[0] == "smoke")
    return Pelomar.Bench.Smoke.Run(args[1..]);
return Pelomar.Bench.Smoke.Failed(BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args)) ? 1 : 0;

namespace Pelomar.Bench
{
    /// <summary>
    /// One short run of every benchmark, to show they all still run: BenchmarkDotNet's dry job,
    /// every suite in one build, with the fixtures that take longest to make cut down (see
    /// <see cref="IsSmoke"/>). Prints one "ran:" line per benchmark that gave a result, and ends
    /// with a failure code when any benchmark failed to build, threw or gave no result.
    /// <c>dotnet run -c Release --project bench/Pelomar.Bench -- smoke [more BenchmarkDotNet options]</c>
    /// </summary>
    public static class Smoke
    {
        private const string Variable = "PELOMAR_BENCH_SMOKE";

        /// <summary>True in a smoke run and in the benchmark processes it starts (they inherit its environment).</summary>
        public static bool IsSmoke => Environment.GetEnvironmentVariable(Variable) == "1";

        public static int Run(string[] more)
        {
            Environment.SetEnvironmentVariable(Variable, "1");
            var args = new[] { "--job", "dry", "--join" }.Concat(more.Contains("--filter") ? more : ["--filter", "*", .. more]).ToArray();
            var summaries = BenchmarkSwitcher.FromAssembly(typeof(Smoke).Assembly).Run(args).ToList();
            foreach (var report in summaries.SelectMany(s => s.Reports).Where(Succeeded))
                Console.WriteLine("ran: " + report.BenchmarkCase.Descriptor.Type.FullName + "." + report.BenchmarkCase.Descriptor.WorkloadMethod.Name);
            if (summaries.Sum(s => s.BenchmarksCases.Length) == 0)
            {
                Console.Error.WriteLine("failed: no benchmark ran");
                return 1;
            }
            return Failed(summaries) ? 1 : 0;
        }

        /// <summary>A benchmark of the run failed: its build, a validation, a setup, the workload or a cleanup.</summary>
        public static bool Failed(IEnumerable<Summary> summaries)
        {
            var failed = false;
            foreach (var summary in summaries)
            {
                foreach (var error in summary.ValidationErrors.Where(e => e.IsCritical))
                {
                    Console.Error.WriteLine("failed: " + error.Message);
                    failed = true;
                }
                foreach (var c in summary.BenchmarksCases)
                {
                    var report = summary.Reports.FirstOrDefault(r => ReferenceEquals(r.BenchmarkCase, c));
                    if (report != null && Succeeded(report)) continue;
                    Console.Error.WriteLine("failed: " + c.DisplayInfo);
                    failed = true;
                }
            }
            return failed;
        }

        private static bool Succeeded(BenchmarkReport r) =>
            r.BuildResult.IsBuildSuccess && r.ExecuteResults.Count > 0 && r.ExecuteResults.All(e => e.IsSuccess) && r.ResultStatistics != null;
    }
}
