namespace Cicerone.Platform.Media;

/// <summary>A decoded sound: its length and format, and the audio backend's own data in <see cref="Native"/>.</summary>
public sealed class AudioClip(string name, double length, int frequency, int channels, object? native = null)
{
    public string Name { get; } = name;

    /// <summary>Seconds.</summary>
    public double Length { get; } = length;

    /// <summary>Samples per second of one channel.</summary>
    public int Frequency { get; } = frequency;

    public int Channels { get; } = channels;

    public object? Native { get; } = native;
}
