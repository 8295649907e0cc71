using System.Text;
using Harvest.Desktop.Diagnostics;
using Harvest.Platform.Diagnostics;
using Raylib_cs;

namespace Harvest.Tests.Desktop;

public class NativeLogRoutingTests
{
    [Fact]
    public void RaylibLinesFromAnotherThread_WaitForTheRoutingThread_AndArriveInOrder()
    {
        var log = new DebugLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        NativeLogRouting.RouteTo(log);
        try
        {
            var worker = new Thread(() =>
            {
                Raylib.TraceLog(TraceLogLevel.Info, "baked on a worker");
                Raylib.TraceLog(TraceLogLevel.Error, "worker failed");
            });
            worker.Start();
            worker.Join();
            Assert.DoesNotContain(sink.Texts, t => t.Contains("worker", StringComparison.Ordinal));

            Raylib.TraceLog(TraceLogLevel.Info, "on the routing thread");
            var lines = sink.Lines.Where(l => l.Text.Contains("worker", StringComparison.Ordinal) || l.Text.Contains("routing thread", StringComparison.Ordinal)).ToList();
            Assert.Equal(
                new[] { (LogLevel.Info, "raylib: baked on a worker"), (LogLevel.Error, "raylib: worker failed"), (LogLevel.Info, "raylib: on the routing thread") },
                lines.Select(l => (l.Level, l.Text)));
        }
        finally
        {
            NativeLogRouting.Stop();
        }
    }

    [Fact]
    public void QueuedLines_AreDeliveredWhenAsked_OrWhenRoutingStops()
    {
        var log = new DebugLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        NativeLogRouting.RouteTo(log);
        try
        {
            var worker = new Thread(() => Raylib.TraceLog(TraceLogLevel.Warning, "first from a worker"));
            worker.Start();
            worker.Join();
            NativeLogRouting.DeliverQueued();
            Assert.Contains("raylib: first from a worker", sink.Texts);

            worker = new Thread(() => Raylib.TraceLog(TraceLogLevel.Warning, "last from a worker"));
            worker.Start();
            worker.Join();
        }
        finally
        {
            NativeLogRouting.Stop();
        }
        Assert.Contains("raylib: last from a worker", sink.Texts);
    }

    // raylib goes on into a window that is not there when GLFW cannot start; the host must hear of it first.
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :77", "X11: Failed to open display :77")]
    [InlineData("GLFW: Error: 65543 without a description", "65543 without a description")]
    [InlineData(null, "GLFW could not start")]
    public void GlfwFailingToStart_IsReportedWithItsReason(string? glfwError, string reason)
    {
        var log = new DebugLog();
        var heard = new List<string>();
        NativeLogRouting.RouteTo(log);
        NativeLogRouting.OnWindowSystemFailure(heard.Add);
        try
        {
            Raylib.TraceLog(TraceLogLevel.Info, "Platform backend: DESKTOP (GLFW)");
            if (glfwError is not null) Raylib.TraceLog(TraceLogLevel.Warning, glfwError);
            Assert.Empty(heard);
            Raylib.TraceLog(TraceLogLevel.Warning, "GLFW: Failed to initialize GLFW");
            Assert.Equal([reason], heard);

            NativeLogRouting.OnWindowSystemFailure(null);
            Raylib.TraceLog(TraceLogLevel.Warning, "GLFW: Failed to initialize GLFW");
            Assert.Single(heard);
        }
        finally
        {
            NativeLogRouting.OnWindowSystemFailure(null);
            NativeLogRouting.Stop();
        }
    }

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
