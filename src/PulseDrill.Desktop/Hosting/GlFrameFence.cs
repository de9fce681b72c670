using System.Runtime.InteropServices;
using Raylib_cs;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// A GL sync object placed after a frame's last drawing command (OpenGL 3.2 and later). The window's
/// GL is the one GLFW loaded from libGL.so.1, so these entry points reach the same context.
/// </summary>
internal sealed unsafe class GlFrameFence : IFrameFence
{
    private const string Lib = "libGL.so.1";
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint SyncFlushCommandsBit = 0x1;
    private const uint AlreadySignaled = 0x911A;
    private const uint ConditionSatisfied = 0x911C;
    private const uint WaitFailed = 0x911D;

    [DllImport(Lib)] private static extern IntPtr glFenceSync(uint condition, uint flags);
    [DllImport(Lib)] private static extern uint glClientWaitSync(IntPtr sync, uint flags, ulong timeoutNs);
    [DllImport(Lib)] private static extern void glDeleteSync(IntPtr sync);
    [DllImport(Lib)] private static extern void glFlush();

    private IntPtr _sync;

    private GlFrameFence() { }

    /// <summary>A fence for this context, or null (with the reason) where sync objects are not there.</summary>
    public static GlFrameFence? TryCreate(out string reason)
    {
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43))
        {
            reason = "the GL context is older than 3.3";
            return null;
        }
        try
        {
            var probe = new GlFrameFence();
            probe.Place();
            if (probe._sync == IntPtr.Zero)
            {
                reason = "glFenceSync gave no sync object";
                return null;
            }
            probe.Wait(0.1);
            reason = "";
            return probe;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Places the fence after every command issued so far and flushes them to the GL.</summary>
    public void Place()
    {
        Release();
        _sync = glFenceSync(SyncGpuCommandsComplete, 0);
        glFlush();
    }

    public bool Wait(double seconds)
    {
        if (_sync == IntPtr.Zero) return true;
        ulong ns = seconds <= 0 ? 0 : (ulong)(seconds * 1e9);
        uint r = glClientWaitSync(_sync, SyncFlushCommandsBit, ns);
        if (r is AlreadySignaled or ConditionSatisfied or WaitFailed)
        {
            Release();
            return true;
        }
        return false;
    }

    private void Release()
    {
        if (_sync == IntPtr.Zero) return;
        glDeleteSync(_sync);
        _sync = IntPtr.Zero;
    }
}
