/*
 * Exercises RaylibAudioPlayer against the real raylib device, with or without sound hardware. One
 * test takes the machine as it is; the others point ALSA at a null sink through NullSoundDevice,
 * which must exist before the player opens the device. PlayEverything is the shared run of
 * one-shots, loops and updates. Raylib's readiness and master volume are global to the process, so
 * each test disposes its player before it ends.
 */
using Ludo.Client.Common;
using Ludo.Desktop.Audio;
using Raylib_cs;

namespace Ludo.Desktop.Tests.Audio;

/// <summary>The sound device is one per process: these tests never run beside others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundDeviceCollection
{
    public const string Name = "sound device";
}

[Collection(SoundDeviceCollection.Name)]
public sealed class RaylibAudioPlayerTests
{
    private static bool DeviceReady => Raylib.IsAudioDeviceReady();

    [Fact]
    public void Whatever_the_machine_has_the_player_reports_raylibs_readiness_and_never_throws()
    {
        using (var player = new RaylibAudioPlayer())
        {
            Assert.Equal(DeviceReady, player.IsReady);
            if (!player.IsReady)
            {
                Assert.Empty(player.Clips);
            }

            // Muted first: on a machine with speakers the test stays quiet.
            player.Muted = true;
            PlayEverything(player);
        }

        // Checked after the using block, as the device is closed when the player is disposed.
        Assert.False(DeviceReady);
    }

    [Fact]
    public void On_a_null_device_every_clip_loads_and_plays_and_dispose_closes_the_device()
    {
        using var device = new NullSoundDevice();
        var player = new RaylibAudioPlayer();
        try
        {
            // Without ALSA the null sink cannot be relied on, so only agreement with raylib is
            // checked; the finally block still disposes the player.
            if (!NullSoundDevice.AlsaIsInstalled)
            {
                Assert.Equal(DeviceReady, player.IsReady);
                return;
            }

            Assert.True(player.IsReady);
            Assert.Equal(SoundNames.All.Append(SoundNames.BackgroundMusic).Order(), player.Clips.Order());

            player.MasterVolume = 0.4f;
            Assert.Equal(0.4f, Raylib.GetMasterVolume(), 3);
            player.Muted = true;
            Assert.Equal(0f, Raylib.GetMasterVolume());
            // 7 is clamped to 1 and remembered while raylib stays at 0; unmuting then applies the
            // remembered 1.
            player.MasterVolume = 7f;
            Assert.Equal(1f, player.MasterVolume);
            Assert.Equal(0f, Raylib.GetMasterVolume());
            player.Muted = false;
            Assert.Equal(1f, Raylib.GetMasterVolume());

            player.Muted = true;
            PlayEverything(player);
        }
        finally
        {
            player.Dispose();
        }

        Assert.False(player.IsReady);
        Assert.False(DeviceReady);
        // Playing on a disposed player must not throw.
        player.PlayOneShot(SoundNames.ButtonClick);
    }

    [Fact]
    public void A_clip_raylib_cannot_read_is_left_out_and_playing_it_does_nothing()
    {
        using var device = new NullSoundDevice();
        var clips = new Dictionary<string, byte[]>
        {
            ["good"] = ClipSynth.Create(SoundNames.ButtonClick)!,
            ["broken"] = "RIFF not really a wave file"u8.ToArray(),
        };
        // Declared after the null device and so disposed before it: using declarations unwind in
        // reverse order.
        using var player = new RaylibAudioPlayer(clips);
        if (!player.IsReady)
        {
            return;
        }

        Assert.Equal(["good"], player.Clips);
        player.Muted = true;
        player.PlayOneShot("broken");
        player.PlayLoop("broken");
        player.Update();
    }

    private static void PlayEverything(RaylibAudioPlayer player)
    {
        foreach (var clip in SoundNames.All)
        {
            // More plays than voices: the oldest is taken over.
            for (var i = 0; i <= RaylibAudioPlayer.VoicesPerClip; i++)
            {
                player.PlayOneShot(clip);
            }
        }

        player.PlayOneShot("no such clip");
        // Starting a loop that is already running, and stopping one that does not exist, must not
        // throw.
        player.PlayLoop(SoundNames.DicePressed);
        player.PlayLoop(SoundNames.DicePressed);
        player.Update();
        player.Update();
        player.StopLoop(SoundNames.DicePressed);
        player.StopLoop("no such clip");
        player.Update();
    }
}
