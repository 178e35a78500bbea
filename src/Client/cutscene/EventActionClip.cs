using System.Collections.Concurrent;
using System.Reflection;

namespace StoryEditor;

/// <summary>
/// A clip whose parameters are one text kept unparsed: <see cref="Msg"/> is the text field named "Message" that
/// each subclass declares, <see cref="OtherMsg"/> the text field "otherMsg" of the subclasses that declare one
/// (reads "" and ignores writes on the others). Whatever uses the texts reads their fields.
/// </summary>
public abstract class EventActionClip : StoryActionClip
{
    sealed record TextFields(FieldInfo? Message, FieldInfo? OtherMsg);

    static readonly ConcurrentDictionary<Type, TextFields> s_fields = new();

    TextFields Fields => s_fields.GetOrAdd(GetType(), static t => new TextFields(TextField(t, "Message"), TextField(t, "otherMsg")));

    static FieldInfo? TextField(Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance) is { FieldType: var ft } f && ft == typeof(string) ? f : null;

    public override string Msg
    {
        get => Fields.Message?.GetValue(this) as string ?? "";
        set => Fields.Message?.SetValue(this, value ?? "");
    }

    public override string OtherMsg
    {
        get => Fields.OtherMsg?.GetValue(this) as string ?? "";
        set => Fields.OtherMsg?.SetValue(this, value ?? "");
    }
}
