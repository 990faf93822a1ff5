using Raylib_cs;

namespace NineRooms.Engine.Desktop.Drawing;

/// <summary>
/// The window's picture kept in a texture of the window's own, for drivers whose window buffers do not keep their
/// pixels from one frame to the next (a GPU driver may swap or clear them). A frame draws what changed into this
/// texture, which keeps its pixels as every texture does, and then copies the whole of it to the window: the window
/// is drawn whole every frame, at the cost of one copy instead of every shape, panel and letter again.
/// Needs an open window.
/// </summary>
internal sealed unsafe class KeptFrame : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, void> blit;
    private RenderTexture2D target;

    /// <summary>
    /// A kept picture that copies itself to the window with <paramref name="copyFunction"/>, the window library's
    /// <see cref="CopyFunction"/>: the binding declares that function without its arguments, so it is called by address.
    /// </summary>
    public KeptFrame(IntPtr copyFunction) => blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, void>)copyFunction;

    /// <summary>The window library's export that copies between framebuffers, with the GL call's nine arguments.</summary>
    public const string CopyFunction = "rlBlitFramebuffer";

    public int Width => target.Texture.Width;

    public int Height => target.Texture.Height;

    /// <summary>Whether the picture is drawn top row first, as the window's buffer is (<see cref="ClipOrigin"/>).</summary>
    public bool TopDown { get; } = ClipOrigin.Available;

    /// <summary>Whether there is a texture to draw into (the GL may refuse one).</summary>
    public bool IsReady => target.Id != 0;

    /// <summary>
    /// Makes the texture the size of the window (<paramref name="width"/> × <paramref name="height"/> pixels); true when
    /// it was made anew, so it holds nothing yet and the frame must draw everything.
    /// </summary>
    public bool Fit(int width, int height)
    {
        if (IsReady && Width == width && Height == height)
            return false;
        Release();
        target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(target))
            Release();
        return true;
    }

    /// <summary>
    /// Drawing goes into the kept texture until <see cref="End"/>, with the window's row order (see
    /// <see cref="ClipOrigin"/>): the picture then comes out pixel for pixel as the window's own would.
    /// </summary>
    public void Begin()
    {
        if (!IsReady)
            return;
        Raylib.BeginTextureMode(target);
        ClipOrigin.TopDown();
    }

    /// <summary>Drawing goes to the window again.</summary>
    public void End()
    {
        if (!IsReady)
            return;
        Rlgl.DrawRenderBatchActive();
        ClipOrigin.BottomUp();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the whole kept picture to the window's back buffer, pixel for pixel.</summary>
    public void CopyToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // Drawn top row first, copied the other way up.
        if (TopDown)
            blit(0, 0, Width, Height, 0, Height, Width, 0, ColorBufferBit);
        else
            blit(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (target.Id != 0)
            Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
