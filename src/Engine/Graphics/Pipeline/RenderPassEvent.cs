using System.Diagnostics.CodeAnalysis;

namespace Engine.Graphics;

/// <summary>
/// Where a pass runs in a camera's frame: passes run in ascending order of these numbers, and passes with equal
/// numbers in the order they were enqueued (renderer features and camera command buffers before the pipeline's
/// own passes). The skybox (250) is drawn before the opaque objects (300).
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "Two distinct points (150 and 151) whose names differ only in case; scripts name enum members exactly.")]
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingShadows = 50,
    AfterRenderingShadows = 100,
    BeforeRenderingPrePasses = 150,
    BeforeRenderingPrepasses = 151,
    AfterRenderingPrePasses = 200,
    BeforeRenderingGbuffer = 210,
    AfterRenderingGbuffer = 220,
    BeforeRenderingDeferredLights = 230,
    AfterRenderingDeferredLights = 240,
    BeforeRenderingSkybox = 250,
    BeforeRenderingOpaques = 300,
    AfterRenderingOpaques = 350,
    AfterRenderingSkybox = 400,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}
