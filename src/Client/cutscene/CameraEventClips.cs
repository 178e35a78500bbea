using Engine.Sequencer;

namespace StoryEditor;

// The camera's event clips: their parameters are one unparsed text each.

[CutsceneCategory("CameraRotate", "Camera", "相机角度")]
[Explain("x旋转值，y旋转值，旋转速度，1表示锁定，0表示不锁定")]
public sealed class CameraRotate : EventActionClip
{
    public string Message = "15,0,15,1";
}
