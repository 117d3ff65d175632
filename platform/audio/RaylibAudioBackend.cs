/*
 * Decodes sound bytes into a Raylib sound and plays it through aliases, each voice keeping its own
 * paused state. A voice counts itself in on its clip data when built and out when disposed.
 * Whichever comes last, the clip's disposal or its last voice's, unloads the sound.
 */
using Raylib_cs;

namespace Platform.Audio;

/// <summary>Clips as Raylib sounds, voices as aliases of them so that one clip can sound several times at once.</summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    public IAudioClipData? LoadClip(string fileType, byte[] data)
    {
        Wave wave = Raylib.LoadWaveFromMemory(fileType, data);
        if (!Raylib.IsWaveValid(wave))
            return null;
        // The field holds the wave's frame count (one sample per channel each), whatever its name says.
        float length = wave.SampleRate == 0 ? 0 : (float)wave.SampleCount / wave.SampleRate;
        // The sound gets its own copy of the samples, so the wave can go at once, whether or not
        // the sound is valid.
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return Raylib.IsSoundValid(sound) ? new ClipData(sound, length) : null;
    }

    /// <summary>
    /// The cast throws for data another backend loaded; AudioClip keeps the backend that loaded it,
    /// so the two match.
    /// </summary>
    public IAudioVoice CreateVoice(IAudioClipData clip) => new Voice((ClipData)clip);

    private sealed class ClipData(Sound sound, float length) : IAudioClipData
    {
        private int mVoices;
        private bool mReleased;
        private bool mUnloaded;

        public Sound Sound => sound;

        /// <summary>
        /// 88200 frames at 44100 a second give 2, in mono and stereo alike.
        /// </summary>
        public float Length => length;

        public void AddVoice() => mVoices++;

        public void RemoveVoice()
        {
            mVoices--;
            UnloadWhenFree();
        }

        // Aliases share the sound's samples, so the samples outlive the clip until its last voice is gone.
        public void Dispose()
        {
            mReleased = true;
            UnloadWhenFree();
        }

        private void UnloadWhenFree()
        {
            // With two voices left, disposing the clip only marks it; the count then falls 2, 1, 0
            // and the second voice's disposal unloads.
            if (!mReleased || mVoices > 0 || mUnloaded)
                return;
            mUnloaded = true;
            Raylib.UnloadSound(sound);
        }
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly ClipData mClip;
        private readonly Sound mAlias;
        private bool mPaused;
        private bool mDisposed;

        public Voice(ClipData clip)
        {
            mClip = clip;
            mAlias = Raylib.LoadSoundAlias(clip.Sound);
            clip.AddVoice();
        }

        public bool IsPlaying => !mDisposed && !mPaused && Raylib.IsSoundPlaying(mAlias);

        public void Play()
        {
            mPaused = false;
            Raylib.PlaySound(mAlias);
        }

        public void Stop()
        {
            mPaused = false;
            Raylib.StopSound(mAlias);
        }

        public void Pause()
        {
            // A voice that has ended is not marked paused, so a later Resume does nothing.
            if (!Raylib.IsSoundPlaying(mAlias))
                return;
            mPaused = true;
            Raylib.PauseSound(mAlias);
        }

        public void Resume()
        {
            if (!mPaused)
                return;
            mPaused = false;
            Raylib.ResumeSound(mAlias);
        }

        public void SetVolume(float volume) => Raylib.SetSoundVolume(mAlias, volume);

        public void SetPitch(float pitch) => Raylib.SetSoundPitch(mAlias, pitch);

        public void Dispose()
        {
            // A second pass would lower the count twice and could unload samples another voice
            // still plays.
            if (mDisposed)
                return;
            mDisposed = true;
            Raylib.StopSound(mAlias);
            Raylib.UnloadSoundAlias(mAlias);
            // Last, since this may unload the samples the alias shares.
            mClip.RemoveVoice();
        }
    }
}
