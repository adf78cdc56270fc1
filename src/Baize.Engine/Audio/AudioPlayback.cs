namespace Baize.Engine.Audio;

/// <summary>One sound to start: the clip's content name, volume 0..1, pitch (1 = as recorded), looping.</summary>
public readonly record struct AudioPlayback(string Clip, float Volume, float Pitch, bool Loop);
