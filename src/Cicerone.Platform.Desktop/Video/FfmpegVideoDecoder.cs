using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Cicerone.Platform.Desktop.Media;
using Cicerone.Platform.Media;

namespace Cicerone.Platform.Desktop.Video;

/// <summary>
/// Decodes one video from a start position: ffprobe for its shape, then ffmpeg writing raw RGBA frames on
/// its output, read whole by a background thread into a small bounded queue (ffmpeg waits while the queue
/// is full). The sound, when there is a device, comes from a second ffmpeg as 16-bit PCM. A stream that brings
/// nothing for the stall time while frames are wanted (the queue has room) fails: its processes are ended.
/// </summary>
internal sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>
    /// Raw frames are large: at 1920 x 1080 one takes 8,294,400 bytes, so three queued ones hold
    /// about 25 MB.
    /// </summary>
    private const int QueuedFrames = 3;
    private const int SoundRate = 44100;
    private const int SoundChannels = 2;

    private readonly string _url;
    private readonly double _start;
    private readonly IAudioBackend? _audio;
    private readonly TimeSpan _stallTime;
    private readonly CancellationTokenSource _cancel = new();
    private readonly BlockingCollection<VideoFrame> _frames = new(QueuedFrames);
    private readonly ConcurrentBag<byte[]> _spareBuffers = [];
    private readonly Thread _reader;
    private readonly Lock _processGate = new();
    private readonly List<Process> _processes = [];
    private volatile VideoInfo? _info;
    private volatile string? _error;
    private volatile bool _decodingDone;
    private Thread? _soundReader;
    private IPcmOutput? _sound;
    private float _soundVolume = 1f;
    private bool _soundPaused = true;
    private VideoFrame? _next;
    private volatile string? _lastError;
    private long _waitingSince; // when the reader began to wait for ffmpeg's output (a Stopwatch timestamp); 0 while it does not

    /// <param name="stallSeconds">Seconds without output from the decoding processes, while frames are wanted, after which the video fails; 0: no limit.</param>
    public FfmpegVideoDecoder(string url, double startSeconds, IAudioBackend? audio, double stallSeconds)
    {
        _url = url;
        _start = Math.Max(0, startSeconds);
        _audio = audio;
        _stallTime = TimeSpan.FromSeconds(stallSeconds);
        _reader = new Thread(ReadPictures) { IsBackground = true, Name = "video decoding" };
        _reader.Start();
    }

    public VideoInfo? Info => _info;

    /// <summary>Its ffmpeg processes not yet ended.</summary>
    public int RunningProcesses
    {
        get
        {
            lock (_processGate)
            {
                // Entries leave the list only in Dispose, so a process that reached its own end
                // still counts until then; ffprobe is not in it.
                return _processes.Count;
            }
        }
    }

    public string? Error => _error;

    /// <summary>
    /// The flag is read before the count: it is set after the last Add, so an empty queue seen
    /// afterwards stays empty. A frame already moved to _next is not counted.
    /// </summary>
    public bool IsFinished => _decodingDone && _frames.Count == 0;

    public bool TryPeek(out VideoFrame? frame)
    {
        // BlockingCollection has no peek; the queue's first frame is kept aside until taken.
        if (_next is null && _frames.TryTake(out var taken))
        {
            _next = taken;
        }

        frame = _next;
        return frame is not null;
    }

    public void Take() => _next = null;

    /// <summary>
    /// The caller must be done with the buffer, as the reader thread overwrites it with a later
    /// frame.
    /// </summary>
    public void Recycle(byte[] buffer) => _spareBuffers.Add(buffer);

    public void SetSoundPaused(bool paused)
    {
        _soundPaused = paused;
        _sound?.SetPaused(paused);
    }

    public void SetSoundVolume(float volume)
    {
        _soundVolume = volume;
        _sound?.SetVolume(volume);
    }

    public void Update()
    {
        if (_stallTime > TimeSpan.Zero && Volatile.Read(ref _waitingSince) is var since and not 0
            && Stopwatch.GetElapsedTime(since) >= _stallTime && !_cancel.IsCancellationRequested)
        {
            _error = $"the stream brought no data for {_stallTime.TotalSeconds:0.#} s";
            _cancel.Cancel();
            EndProcesses();
        }

        if (_sound is null && _info is { HasAudio: true } && _audio is { HasDevice: true } && !_cancel.IsCancellationRequested)
        {
            StartSound();
        }

        _sound?.Update();
    }

    public void Dispose()
    {
        _cancel.Cancel();
        EndProcesses();
        _reader.Join(2000);
        _soundReader?.Join(2000);
        _sound?.Dispose();
        _frames.Dispose();
        _cancel.Dispose();
    }

    private void ReadPictures()
    {
        try
        {
            WaitingForData(true);
            var info = FfprobeInfo.Read(_url, _cancel.Token);
            _info = info;
            var process = StartFfmpeg(["-map", "0:v:0", "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-"]);
            var frameBytes = checked(info.Width * info.Height * 4);
            var output = process.StandardOutput.BaseStream;
            PipeSize.Widen(output, frameBytes);
            for (long index = 0; ; index++)
            {
                var buffer = _spareBuffers.TryTake(out var spare) && spare.Length == frameBytes ? spare : new byte[frameBytes];
                if (!ReadFrame(output, buffer))
                {
                    break;
                }

                WaitingForData(false); // while the queue is full, ffmpeg waits for the player, not for data
                _frames.Add(new VideoFrame(buffer, _start + (index / info.FrameRate)), _cancel.Token);
            }

            process.WaitForExit();
            if (process.ExitCode != 0 && !_cancel.IsCancellationRequested)
            {
                _error = FfprobeInfo.FirstLine(_lastError ?? "") ?? $"ffmpeg ended with {process.ExitCode}";
            }
        }
        catch (OperationCanceledException)
        {
            // the player let go of this decoder
        }
        catch (Exception error) when (error is InvalidDataException or IOException or System.ComponentModel.Win32Exception or InvalidOperationException or ObjectDisposedException)
        {
            if (!_cancel.IsCancellationRequested)
            {
                _error = error.Message;
            }
        }
        finally
        {
            WaitingForData(false);
            _decodingDone = true;
        }
    }

    private void StartSound()
    {
        _sound = _audio!.OpenPcmOutput(SoundRate, SoundChannels);
        if (_sound is null)
        {
            return;
        }

        _sound.SetVolume(_soundVolume);
        _sound.SetPaused(_soundPaused);
        var process = StartFfmpeg(["-map", "0:a:0", "-vn", "-f", "s16le", "-ac", $"{SoundChannels}", "-ar", $"{SoundRate}", "-"]);
        _soundReader = new Thread(() => ReadSound(process)) { IsBackground = true, Name = "video sound" };
        _soundReader.Start();
    }

    private void ReadSound(Process process)
    {
        // One sample per channel makes a frame of 2 x 2 = 4 bytes; a shorter remainder at the end
        // of the stream is not played.
        var chunkBytes = RaylibPcmOutput.ChunkFrames * SoundChannels * sizeof(short);
        var bytes = new byte[chunkBytes];
        var output = process.StandardOutput.BaseStream;
        try
        {
            while (!_cancel.IsCancellationRequested && ReadWhole(output, bytes))
            {
                var samples = new short[chunkBytes / sizeof(short)];
                Buffer.BlockCopy(bytes, 0, samples, 0, chunkBytes);
                while (!_sound!.TryWrite(samples))
                {
                    // A chunk the output did not take is offered again after 10 ms; waiting on the
                    // token's handle lets Dispose end the pause early.
                    if (_cancel.Token.WaitHandle.WaitOne(10))
                    {
                        return;
                    }
                }
            }
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException)
        {
            // the process was ended with the player
        }
    }

    private void EndProcesses()
    {
        lock (_processGate)
        {
            foreach (var process in _processes)
            {
                FfmpegProcess.End(process);
            }

            _processes.Clear();
        }
    }

    private void WaitingForData(bool waiting) => Volatile.Write(ref _waitingSince, waiting ? Stopwatch.GetTimestamp() : 0);

    /// <summary>Fills the buffer, each read that brings bytes starting the stall time again; false at the end of the stream.</summary>
    private bool ReadFrame(Stream stream, byte[] buffer)
    {
        for (var filled = 0; filled < buffer.Length;)
        {
            WaitingForData(true);
            var read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
            {
                return false; // a partial last frame is dropped
            }

            filled += read;
        }

        return true;
    }

    /// <summary>
    /// The -ss stands before -i, so ffmpeg seeks in the input, and picture and sound start from the
    /// same position. The invariant culture keeps the decimal point: 12.3456 becomes "12.346".
    /// </summary>
    private Process StartFfmpeg(IEnumerable<string> output)
    {
        string[] input =
        [
            "-hide_banner", "-loglevel", "error", "-nostdin", "-protocol_whitelist", FfmpegProcess.AllowedProtocols,
            "-ss", _start.ToString("0.###", CultureInfo.InvariantCulture), "-i", _url,
        ];
        lock (_processGate)
        {
            // Checked under the lock Dispose takes after cancelling: a process is either in the
            // list by then and killed, or never started.
            _cancel.Token.ThrowIfCancellationRequested();
            var process = FfmpegProcess.Start("ffmpeg", [.. input, .. output]);
            // The closing event carries null, which must not erase the last real line.
            process.ErrorDataReceived += (_, line) => _lastError = line.Data ?? _lastError;
            process.BeginErrorReadLine();
            _processes.Add(process);
            return process;
        }
    }

    /// <summary>Fills the buffer; false at the end of the stream (a partial last frame is dropped).</summary>
    private static bool ReadWhole(Stream stream, byte[] buffer)
    {
        try
        {
            stream.ReadExactly(buffer);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }
}
