using System.Text;
using Harvest.Desktop.Diagnostics;
using Raylib_cs;

namespace Harvest.Tests.Desktop;

public class NativeLogRoutingTests
{
    [Theory]
    // Raylib's notes about single textures and meshes, which come and go in play, are not kept...
    [InlineData(TraceLogLevel.Info, "TEXTURE: [ID %i] Texture loaded successfully (%ix%i | %s | %i mipmaps)", true)]
    [InlineData(TraceLogLevel.Info, "TEXTURE: [ID %i] Unloaded texture data from VRAM (GPU)", true)]
    [InlineData(TraceLogLevel.Info, "VAO: [ID %i] Mesh uploaded successfully to VRAM (GPU)", true)]
    [InlineData(TraceLogLevel.Info, "VAO: [ID %i] Unloaded vertex array data from VRAM (GPU)", true)]
    [InlineData(TraceLogLevel.Debug, "VBO: Vertex buffer updated", true)]
    // ...but its warnings and errors about them are, and so is everything else it says.
    [InlineData(TraceLogLevel.Warning, "TEXTURE: Failed to load texture", false)]
    [InlineData(TraceLogLevel.Error, "VAO: Failed to upload mesh", false)]
    [InlineData(TraceLogLevel.Info, "FBO: [ID %i] Framebuffer object created successfully", false)]
    [InlineData(TraceLogLevel.Info, "SHADER: [ID %i] Program shader loaded successfully", false)]
    [InlineData(TraceLogLevel.Info, "DISPLAY: Device initialized successfully", false)]
    [InlineData(TraceLogLevel.Info, "GL: OpenGL device information:", false)]
    [InlineData(TraceLogLevel.Info, "TEXTUREX", false)]
    public void OnlyResourceNotes_AreDroppedInPlay(TraceLogLevel level, string format, bool dropped)
    {
        Assert.Equal(dropped, NativeLogRouting.IsResourceNote((int)level, Encoding.ASCII.GetBytes(format)));
    }
}
