/*
 * Measures whole frames on two worlds that Setup builds once and the benchmarks keep reusing. The
 * GUI benchmark calls the lobby HUD directly inside an entered world, while the step benchmarks
 * advance a world by one fixed frame. State therefore carries over between iterations, and the
 * frame count keeps rising.
 */
using BenchmarkDotNet.Attributes;
using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;

namespace NineRooms.Benchmarks;

/// <summary>Whole frames: one lobby GUI event with ten listed matches, one world step of a lobby and of a match.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World lobby = null!;
    private NetworkDiscoveryHUD hud = null!;
    private World match = null!;

    [GlobalSetup]
    public void Setup()
    {
        (lobby, hud) = BenchWorlds.Lobby();
        (match, _) = BenchWorlds.SinglePlayerMatch();
    }

    [Benchmark]
    public int LobbyGuiEvent()
    {
        using (lobby.Enter())
        {
            var gui = lobby.Gui;
            // BeginFrame and EndFrame must enclose OnGui; the idle input draws the list without a
            // click.
            gui.BeginFrame(GuiInput.Idle(default, lobby.Screen.Width, lobby.Screen.Height));
            ((Component)hud).OnGui();
            return gui.EndFrame().Count;
        }
    }

    [Benchmark]
    public int LobbyStep()
    {
        lobby.Step(BenchWorlds.Frame);
        return lobby.Clock.FrameCount;
    }

    [Benchmark]
    public int MatchStep()
    {
        match.Step(BenchWorlds.Frame);
        return match.Clock.FrameCount;
    }
}
