using System.Runtime.ExceptionServices;

namespace Tiltscape.Engine;

/// <summary>Reads of the entries that hold most of a large scene, spread over the cores.</summary>
internal sealed partial class SceneBuilder
{
    /// <summary>
    /// Entries queued in data order (meshes and clips: thousands of numbers each, and nothing
    /// shared but the registry) are read side by side, then taken in that order: the tables
    /// and the first refusal are those of reading them one after another.
    /// </summary>
    private sealed class BulkReads
    {
        private readonly List<Func<Action>> reads = [];

        /// <summary>Queues a read; what it returns stores its result, and runs in data order.</summary>
        public void Add(Func<Action> read) => reads.Add(read);

        /// <summary>Runs what is queued and stores the results in order; the first refusal in data order is thrown.</summary>
        public void Finish()
        {
            if (reads.Count == 0)
            {
                return;
            }
            var stores = new Action?[reads.Count];
            var failures = new ExceptionDispatchInfo?[reads.Count];
            Parallel.For(0, reads.Count, i =>
            {
                try
                {
                    stores[i] = reads[i]();
                }
                catch (Exception e)
                {
                    failures[i] = ExceptionDispatchInfo.Capture(e);
                }
            });
            reads.Clear();
            for (int i = 0; i < stores.Length; i++)
            {
                failures[i]?.Throw();
                stores[i]!();
            }
        }
    }
}
