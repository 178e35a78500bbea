using System.Runtime.CompilerServices;
using SDL;

namespace Engine.Platform;

/// <summary>An SDL call that failed, with the call's source text and SDL's own error message.</summary>
public sealed class PlatformException(string message) : Exception(message);

/// <summary>Turns SDL results into errors and keeps SDL's video subsystem up while anything needs it.</summary>
public static unsafe class Sdl
{
    static readonly object s_gate = new();
    static int s_videoUsers;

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

    /// <summary>True while SDL's video subsystem is initialised (a window, the clipboard).</summary>
    public static bool VideoActive => (SDL3.SDL_WasInit(SDL_InitFlags.SDL_INIT_VIDEO) & SDL_InitFlags.SDL_INIT_VIDEO) != 0;

    /// <summary>Initialises the video subsystem for one more user; pair with <see cref="ReleaseVideo"/>.</summary>
    public static void AcquireVideo()
    {
        lock (s_gate)
        {
            if (s_videoUsers == 0) ThrowIfFailed(SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS));
            s_videoUsers++;
        }
    }

    public static void ReleaseVideo()
    {
        lock (s_gate)
        {
            if (s_videoUsers == 0) return;
            if (--s_videoUsers == 0) SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
        }
    }

    static PlatformException Failure(string call)
    {
        string error = SDL3.SDL_GetError() ?? "";
        return new PlatformException(error.Length == 0 ? $"{call} failed" : $"{call} failed: {error}");
    }
}
