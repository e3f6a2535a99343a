using Crossroll.Engine;

namespace Crossroll.Audio;

// Interface stub: the screens and sound work fills this in.
public enum TypeAudio
{
    SoundMove = 0, SoundRotate = 1, SoundScore = 2, SoundClick = 3, SoundLose = 4,
    SoundBG = 5, SoundStop = 6, SoundDown = 7, SoundWaterDrop = 8,
}

public sealed class MainAudio : Component
{
    public static MainAudio Main { get; private set; } = null!;
    public void PlaySound(TypeAudio type) => throw new NotImplementedException();
}

public static class AudioAdaper
{
    public static void Pause() => throw new NotImplementedException();
    public static void Reset() => throw new NotImplementedException();
    public static void SetGameSound() => throw new NotImplementedException();
}
