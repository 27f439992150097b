using System.Collections;
using System.Text.Json.Nodes;
using Cicerone.Platform.Json;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;
using Cicerone.Fetching;

namespace Cicerone.Content;

/// <summary>The configuration asked for and read ahead of the first load of a start.</summary>
public sealed partial class ConfReader
{
    // The time-out of a load's own request.
    private const double ReadAheadTimeout = 2;

    private ReadAhead? readAhead;

    /// <summary>
    /// Asks the back office at <paramref name="url"/> for the configuration as soon as the engine exists, while the
    /// window opens, and reads the answer on a worker as soon as it is in: the first load of a start then takes
    /// the document instead of asking and reading on the main thread, where the menu waits for it. Only a whole,
    /// usable document is taken; after any failure that load asks again as usual, and says why if it fails too.
    /// </summary>
    public static void ReadAheadFrom(string url)
    {
        var store = GetInstance();
        store.readAhead?.Dispose();
        store.readAhead = new ReadAhead(url);
    }

    /// <summary>What was read ahead from <paramref name="url"/>, once: a later load, or one for another address, asks anew.</summary>
    private static ReadAhead? TakeReadAhead(string url)
    {
        var store = GetInstance();
        var taken = store.readAhead;
        store.readAhead = null;
        if (taken is not null && taken.Url != url)
        {
            taken.Dispose();
            return null;
        }

        return taken;
    }

    private sealed class ReadAhead : IDisposable
    {
        private readonly WebRequest request;
        private Task<JsonObject?>? reading;

        public ReadAhead(string url)
        {
            Url = url;
            request = WebRequest.Get(url + CONF_PATH + Requests.GetCacheBustingQuery());
            request.Timeout = ReadAheadTimeout;
            request.MaxBodyBytes = ContentOptions.Current.MaxDocumentBytes;
            request.Send().Completed += _ => reading = Task.Run(ReadAnswer); // on the main thread, as the request is seen done
        }

        public string Url { get; }

        /// <summary>
        /// The usable document, once <see cref="Finish"/> has ended; null when the request
        /// failed or the answer is not usable.
        /// </summary>
        public JsonObject? Read => reading is { IsCompletedSuccessfully: true } done ? done.Result : null;

        /// <summary>A routine that ends once the request is done and its answer read.</summary>
        public IEnumerator Finish()
        {
            yield return new WaitUntil(() => request.IsDone);
            if (reading is not null)
            {
                yield return new WaitForTask(reading); // set as the request was seen done
            }

            Dispose();
        }

        public void Dispose() => request.Dispose();

        private JsonObject? ReadAnswer()
        {
            if (!Requests.IsRequestSuccess(request))
            {
                return null;
            }

            try
            {
                return ReadDocument(request.Bytes);
            }
            catch (UnusableJsonException)
            {
                return null; // the load asks again and says what is wrong with the answer
            }
        }
    }
}
