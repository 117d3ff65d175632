using Client.Match.View;
using Platform.Audio;

namespace Client.Fx;

/// <summary>Plays match cues on the match-cue channel after their delays, timed by the match view's updates.</summary>
public sealed class MatchSoundPlayer : IMatchSoundPlayer
{
    private readonly List<Timer4View> mSoundsToPlay = [];

    /// <summary>Kept for the scripts; the player does not read it.</summary>
    public bool Mute { get; set; }

    /// <summary>Where cues are played; the audio manager by default, nothing without one.</summary>
    public Func<AudioManager?> Audio { get; set; } = () => AudioManager.HasInstance ? AudioManager.Instance : null;

    /// <summary>Timers still held, fired ones included.</summary>
    public int PendingCount => mSoundsToPlay.Count;

    /// <summary>Plays <paramref name="clip"/> after <paramref name="delayTime"/> seconds; dropped while sound
    /// effects are muted.</summary>
    public void PlaySound(float delayTime, AudioClip? clip)
    {
        AudioManager? audio = Audio();
        if (audio == null || audio.SoundEffectMute)
            return;
        mSoundsToPlay.Add(new Timer4View(delayTime, () =>
            Audio()?.PlaySound(clip, (int)AudioChannelDef.MATCH_FX, ChannelLinkingMode.NoOverLap, 1, false), 1));
    }

    public void Update(float deltaTime)
    {
        // Fired timers stay, stopped, until the match ends.
        for (int i = mSoundsToPlay.Count - 1; i >= 0; i--)
            mSoundsToPlay[i].Update(deltaTime);
    }
}
