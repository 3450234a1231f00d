// Each test makes its own app (host, services, data folder and log), so test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Pelomar.Tests.Support
{
    internal static class AssemblySetup
    {
        /// <summary>
        /// Every test drives its host's frames on its own thread and blocks it while it waits, so
        /// the pool starts with room for all of them and still has threads for the network, the
        /// school server and the workers; otherwise it grows one thread at a time while replies queue.
        /// </summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void SizeThreadPool()
        {
            ThreadPool.GetMinThreads(out var workers, out var io);
            ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), io);
        }
    }
}
