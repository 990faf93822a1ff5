/*
 * Checks the game's sound clips as sample data, then checks in a running single-player match which
 * sounds are asked for and which reach the output. The match test listens at two points: the
 * Requested event, which is raised even when muted, and a Recorder in place of the audio device,
 * which sees only what is really played.
 */
using NineRooms.Engine.Audio;
using NineRooms.Game.Sounds;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Sounds;

[Collection(MatchCollection.Name)]
public sealed class GameSoundsTests
{
    /// <summary>
    /// The cases carry names and not clips, so each sound is reported on its own. The lookup with
    /// Single also fails if two clips share a name.
    /// </summary>
    public static TheoryData<string> Names => new(GameSounds.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_short_audible_and_never_clips(string name)
    {
        var clip = GameSounds.All.Single(c => c.Name == name);

        Assert.InRange(clip.LengthSeconds, 0.1f, 2f);
        // The largest distance from zero on either side. A peak above 1 would clip, and one below
        // 0.2 counts as too faint.
        var peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 1f);
        // Sound starts at once: the first 50 ms are not silent.
        Assert.Contains(clip.Samples.Take(clip.SampleRate / 20), s => MathF.Abs(s) > 0.01f);
    }

    [Fact]
    public void A_move_a_throw_its_landing_and_its_blast_are_each_heard_once_and_muting_silences_them()
    {
        using var solo = SoloHost.Start("singlePlayer", room: Board.Room("first w d"));
        var (machine, _) = solo;
        // Past the computer's opening turn, whose bomb (if it threw one) falls and bursts in its first second.
        machine.Step(60);
        var heard = new List<string>();
        var output = new Recorder();
        machine.World.Audio.Output = output;
        machine.World.Audio.Requested += c => heard.Add(c.Name);

        SoloHost.Press(machine, "d");
        machine.Step(10);
        Assert.Equal([GameSounds.Footstep.Name], heard);

        machine.World.Audio.Muted = true;
        SoloHost.PutOnTurn(machine, machine.LocalPlayer!, Board.Room("first w d d"));
        machine.Step();
        // Sounds requested while the player was being put in place are dropped, so the list starts
        // with the throw.
        heard.Clear();
        SoloHost.Press(machine, "j");
        machine.Step((int)(6f / Machine.Frame));
        // Six seconds leave room for steps and for the turn to come round, so those two sounds are
        // filtered out. The other three must come once each and in this order.
        Assert.Equal([GameSounds.Throw.Name, GameSounds.Land.Name, GameSounds.Hit.Name], heard.Where(n => n != GameSounds.YourTurn.Name && n != GameSounds.Footstep.Name));
        Assert.Equal([GameSounds.Footstep.Name], output.Played);
    }

    private sealed class Recorder : IAudioOutput
    {
        public List<string> Played { get; } = [];

        public void Play(AudioClip clip, float volume) => Played.Add(clip.Name);
    }
}
