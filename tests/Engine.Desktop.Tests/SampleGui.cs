using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Desktop.Tests;

/// <summary>A small GUI panel: a box with a title, a label and two buttons, one tinted, and a laid-out label measured by the window's font.</summary>
internal sealed class SampleGui : Component
{
    protected override void OnGui()
    {
        var gui = World!.Gui;
        gui.Box(new Rect(20f, 500f, 300f, 190f), "Partie terminée");
        gui.Label(new Rect(36f, 536f, 270f, 30f), "Le joueur à gauche a gagné !");
        gui.Button(new Rect(36f, 580f, 268f, 40f), "Réessayer");
        gui.BackgroundColor = new Color(255, 120, 120);
        gui.Button(new Rect(36f, 632f, 268f, 40f), "Quitter");
        gui.BeginArea(new Rect(340f, 640f, 300f, 60f));
        gui.Label("Manche 2", null);
        gui.EndArea();
    }
}
