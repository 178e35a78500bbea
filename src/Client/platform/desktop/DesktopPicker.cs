namespace Client.Platform.Desktop;

/// <summary>
/// The game's image picker class on a desktop. Its static "show"(title, output file name, maximum size) answers
/// later to "GameSdkCallback": with <see cref="PickedFile"/> copied into the persistent-data folder under the
/// output name ("PickerOnComplete" with its path), with "PickerOnFailure" and a message, or not at all.
/// </summary>
public sealed class DesktopPicker : JavaClassPeer
{
    public const string NothingPicked = "no picture was chosen";

    public DesktopPicker(AndroidBridge bridge) : base(AndroidClassNames.Picker)
    {
        Complete = new StandInSender(bridge, DesktopActivity.GameSdkReceiverName, "PickerOnComplete");
        Failure = new StandInSender(bridge, DesktopActivity.GameSdkReceiverName, "PickerOnFailure");
    }

    public StandInAnswer Answer { get; set; } = StandInAnswer.Succeed;

    /// <summary>The image the player picks; without one the picker fails.</summary>
    public string? PickedFile { get; set; }

    public StandInSender Complete { get; }

    public StandInSender Failure { get; }

    public override object? CallStatic(string method, object?[] args)
    {
        if (method != "show") return base.CallStatic(method, args);
        JavaArgs.Count(args, 3, ClassName, method);
        JavaArgs.Text(args, 0, ClassName, method);
        string output = JavaArgs.Text(args, 1, ClassName, method) ?? "";
        JavaArgs.Int(args, 2, ClassName, method);
        if (output.Length == 0 || Path.GetFileName(output) != output || output is "." or "..")
            throw new JavaException("java.lang.IllegalArgumentException: the output is a plain file name: " + output);
        if (Answer == StandInAnswer.Silent) return null;
        if (Answer == StandInAnswer.Fail || PickedFile is null)
        {
            Failure.Send(NothingPicked);
            return null;
        }
        string target = Path.Join(Engine.App.PersistentDataPath, output);
        File.Copy(PickedFile, target, overwrite: true);
        Complete.Send(target);
        return null;
    }
}
