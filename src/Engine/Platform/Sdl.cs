using System.Runtime.CompilerServices;
using SDL;

namespace Engine.Platform;

/// <summary>An SDL call that failed, with the call's source text and SDL's own error message.</summary>
public sealed class PlatformException(string message) : Exception(message);

/// <summary>Turns SDL results into errors, and starts SDL's video subsystem once per process.</summary>
public static unsafe class Sdl
{
    static readonly object s_gate = new();
    static bool s_videoStarted;

    /// <summary>Throws when an SDL call that returns a success flag failed.</summary>
    public static void ThrowIfFailed(SDLBool result, [CallerArgumentExpression(nameof(result))] string call = "")
    {
        if (!result) throw Failure(call);
    }

    /// <summary>Returns the pointer an SDL call gave back; throws when it is null (the call failed).</summary>
    public static T* ThrowIfNull<T>(T* result, [CallerArgumentExpression(nameof(result))] string call = "") where T : unmanaged
    {
        if (result == null) throw Failure(call);
        return result;
    }

    /// <summary>True once SDL's video subsystem runs (a window was opened).</summary>
    public static bool VideoActive => (SDL3.SDL_WasInit(SDL_InitFlags.SDL_INIT_VIDEO) & SDL_InitFlags.SDL_INIT_VIDEO) != 0;

    /// <summary>
    /// Starts the video subsystem if it is not running. It then stays up until the process ends: shutting it
    /// down and starting it again in quick succession makes the display connection fail now and then.
    /// </summary>
    public static void EnsureVideo()
    {
        lock (s_gate)
        {
            if (s_videoStarted) return;
            ThrowIfFailed(SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS));
            s_videoStarted = true;
        }
    }

    static PlatformException Failure(string call)
    {
        string error = SDL3.SDL_GetError() ?? "";
        return new PlatformException(error.Length == 0 ? $"{call} failed" : $"{call} failed: {error}");
    }
}
