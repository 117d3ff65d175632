namespace ContentBuilder.Fx;

/// <summary>
/// The default sounds, synthesised: the match clock cues ("ui_match"), the ball and foot-step sounds the effect
/// tables name, the announcer's stings (stand-ins for speech), the lobby's music and the match's music and crowd loop.
/// </summary>
public sealed class SoundContent : IContentGenerator
{
    public const string MATCH_BUNDLE = "ui_match";
    public const string BALL_BUNDLE = "audio/ball";
    public const string MOVE_BUNDLE = "audio/move";
    public const string NARRATE_BUNDLE = "audio/narrate";
    public const string MUSIC_BUNDLE = "audio/music";
    public const string MATCH_MUSIC = "bgm_match";
    public const string LOBBY_MUSIC = "bgm_lobby";

    public void Add(ContentBundles bundles)
    {
        var ui = bundles[MATCH_BUNDLE];
        ui.AddData("sfx_tipoff_go", Beep(1320, 0.45f));
        ui.AddData("sfx_tipoff_count", Beep(880, 0.18f));
        ui.AddData("sfx_foul_whistle", Whistle());
        ui.AddData("sfx_shotclock_tick", Tick());
        for (int i = 1; i <= 5; i++)
            // Rising as the last seconds run out.
            ui.AddData("sfx_count_" + i, Beep(660 + (5 - i) * 110, 0.15f));
        ui.AddData("sfx_buzzer", Buzzer(1.0f));
        ui.AddData("sfx_overtime", Sting([523, 659, 784, 1047], 0.11f));

        var ball = bundles[BALL_BUNDLE];
        ball.AddData("goal_swish", Swish());
        ball.AddData("goal_net", new Synth(0.5f, 11).Noise(0, 0.5f, 0.5f, 6, 0.25f).ToWav());
        ball.AddData("rim_hit", new Synth(0.6f, 12).Tone(0, 0.6f, 610, 600, 0.6f, 7, 3).Tone(0, 0.6f, 1530, 1520, 0.25f, 10)
            .Noise(0, 0.03f, 0.6f, 40, 0.6f).ToWav());
        ball.AddData("board_hit", new Synth(0.3f, 13).Tone(0, 0.3f, 140, 90, 0.7f, 18).Noise(0, 0.08f, 0.5f, 45, 0.3f).ToWav());
        ball.AddData("ball_bounce", new Synth(0.25f, 14).Tone(0, 0.25f, 120, 70, 0.9f, 22).Noise(0, 0.02f, 0.3f, 80, 0.4f).ToWav());
        ball.AddData("shoot_release", new Synth(0.2f, 15).Noise(0, 0.2f, 0.35f, 14, 0.5f, highPass: true).ToWav());
        ball.AddData("chance_ball", Sting([784, 988, 1175], 0.08f));
        ball.AddData("double_score", Sting([392, 523, 392, 523], 0.07f));
        ball.AddData("crowd_cheer", new Synth(2.0f, 16).Murmur(0.8f, 1.5f, 0.12f).Noise(0, 2.0f, 0.3f, 1.2f, 0.2f).ToWav());

        bundles[MOVE_BUNDLE].AddData("footstep", new Synth(0.12f, 21).Tone(0, 0.12f, 90, 60, 0.5f, 35)
            .Noise(0, 0.05f, 0.4f, 60, 0.5f, highPass: true).ToWav());

        var narrate = bundles[NARRATE_BUNDLE];
        narrate.AddData("vo_golden_goal", Sting([523, 659, 784, 1047, 1319], 0.1f));
        narrate.AddData("vo_overtime", Sting([392, 494, 587], 0.14f));
        narrate.AddData("vo_big_bang", Sting([262, 392, 523, 784], 0.09f));
        narrate.AddData("vo_rim_board", Sting([659, 880], 0.12f));
        narrate.AddData("vo_match_over", Sting([784, 659, 523, 392], 0.16f));

        var music = bundles[MUSIC_BUNDLE];
        music.AddData(MATCH_MUSIC, MusicLoop());
        music.AddData(LOBBY_MUSIC, LobbyLoop());
        music.AddData("crowd_loop", new Synth(4.0f, 31).Murmur(0.6f, 0.75f, 0.08f).ToWav());
    }

    private static byte[] Beep(float freq, float length) => new Synth(length + 0.02f).Tone(0, length, freq, freq, 0.6f, 4, 2).ToWav();

    private static byte[] Tick() => new Synth(0.08f, 3).Tone(0, 0.06f, 2000, 1800, 0.5f, 40).Noise(0, 0.01f, 0.3f, 100, 0.7f).ToWav();

    private static byte[] Buzzer(float length) => new Synth(length).Tone(0, length, 220, 220, 0.35f, 0.3f, 6).Tone(0, length, 223, 223, 0.25f, 0.3f, 6).ToWav();

    private static byte[] Whistle()
    {
        var s = new Synth(0.6f, 4);
        // Two blasts with a trill made of a small glide.
        s.Tone(0, 0.22f, 2900, 3100, 0.45f, 1).Tone(0.3f, 0.3f, 3100, 2900, 0.45f, 1).Noise(0, 0.6f, 0.05f, 1, 0.9f, highPass: true);
        return s.ToWav();
    }

    private static byte[] Swish() => new Synth(0.45f, 5).Noise(0, 0.45f, 0.8f, 5, 0.35f, highPass: true).Noise(0.05f, 0.35f, 0.3f, 8, 0.15f).ToWav();

    private static byte[] Sting(int[] notes, float step)
    {
        var s = new Synth(step * notes.Length + 0.4f);
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * step, 0.4f, notes[i], notes[i], 0.35f, 5, 3);
        return s.ToWav();
    }

    // Four bars of a bass and a chord stab at 120 beats a minute; a whole number of beats, so it loops.
    private static byte[] MusicLoop()
    {
        const float beat = 0.5f;
        int[] roots = [110, 87, 98, 82];
        var s = new Synth(beat * 16, 41);
        for (int bar = 0; bar < 4; bar++)
        {
            float t0 = bar * 4 * beat;
            int root = roots[bar];
            for (int b = 0; b < 4; b++)
            {
                s.Tone(t0 + b * beat, beat * 0.9f, root, root, 0.35f, 4, 2);
                s.Noise(t0 + b * beat, 0.05f, 0.25f, 60, 0.6f, highPass: b % 2 == 1);
            }
            foreach (float ratio in (float[])[4, 5, 6])
                s.Tone(t0 + beat, beat * 0.6f, root * ratio, root * ratio, 0.08f, 6);
        }
        return s.ToWav();
    }

    // The lobby's: four bars of a calm I-vi-IV-V at 90 beats a minute (a pad, a bass on the first and third beats,
    // a soft arpeggio in eighths and a light off-beat tick); a whole number of beats, so it loops.
    private static byte[] LobbyLoop()
    {
        const float beat = 60f / 90;
        // C, A minor, F, G: the root and the thirds and fifths over it.
        (float Root, float Third)[] chords = [(130.81f, 5 / 4f), (110f, 6 / 5f), (87.31f, 5 / 4f), (98f, 5 / 4f)];
        var s = new Synth(beat * 16, 43);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float t0 = bar * 4 * beat;
            (float root, float third) = chords[bar];
            float[] tones = [root * 2, root * 2 * third, root * 3];
            foreach (float f in tones)
                s.Tone(t0, beat * 4, f, f, 0.07f, 0.4f, 2);
            s.Tone(t0, beat * 1.8f, root / 2, root / 2, 0.3f, 1.5f, 2);
            s.Tone(t0 + 2 * beat, beat * 1.8f, root / 2 * 1.5f, root / 2 * 1.5f, 0.22f, 1.5f, 2);
            for (int eighth = 0; eighth < 8; eighth++)
            {
                float f = tones[eighth % tones.Length] * 2;
                s.Tone(t0 + eighth * beat / 2, beat * 0.9f, f, f, 0.05f, 5);
                if (eighth % 2 == 1)
                    s.Noise(t0 + eighth * beat / 2, 0.04f, 0.06f, 70, 0.7f, highPass: true);
            }
        }
        return s.ToWav();
    }
}
