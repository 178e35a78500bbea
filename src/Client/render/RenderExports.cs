using Engine.Graphics;
using Engine.Lua;

// The render-quality facade's records and the pipeline types the scripts hand to it or read from it.
[assembly: ScriptExport(typeof(BloomSetup))]
[assembly: ScriptExport(typeof(DepthOfFieldSetup))]
[assembly: ScriptExport(typeof(WaterWaveSetup))]
[assembly: ScriptExport(typeof(TonemappingSetup))]
[assembly: ScriptExport(typeof(ColorAdjustmentsSetup))]
[assembly: ScriptExport(typeof(ZoomBlurSetup))]
[assembly: ScriptExport(typeof(VolumetricLightSetup))]
[assembly: ScriptExport(typeof(GraySetup))]
[assembly: ScriptExport(typeof(SeparableSubsurfaceSetup))]
[assembly: ScriptExport(typeof(ForwardSetup))]
[assembly: ScriptExport(typeof(CustomGrabPassFeature))]
[assembly: ScriptExport(typeof(BloomMode), "KestraEngine")]
[assembly: ScriptExport(typeof(DepthOfFieldMode), "KestraEngine")]
[assembly: ScriptExport(typeof(ForwardPipelineAsset), "KestraEngine")]
[assembly: ScriptExport(typeof(ScriptableRenderer), "KestraEngine")]
[assembly: ScriptExport(typeof(ScriptableRendererFeature), "KestraEngine")]
[assembly: ScriptExport(typeof(Volume), "KestraEngine")]
[assembly: ScriptExport(typeof(VolumeProfile), "KestraEngine")]
