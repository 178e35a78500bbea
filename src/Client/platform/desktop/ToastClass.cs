/*
 * Records toasts instead of drawing them. "makeText" checks its arguments and returns a ToastPeer
 * that holds the text and its owning class; nothing is recorded until "show" is called on that
 * peer. The list of shown texts belongs to the class peer and is read and written under its own
 * lock.
 */
namespace Client.Platform.Desktop;

/// <summary>"android.widget.Toast": "makeText"(activity, text, length) and the toast's "show"; the texts shown are kept in order.</summary>
public sealed class ToastClass() : JavaClassPeer(AndroidClassNames.Toast)
{
    public const int LengthShort = 0;

    readonly List<string> _shown = new();

    public IReadOnlyList<string> Shown
    {
        get { lock (_shown) return _shown.ToList(); }
    }

    public override object? GetStatic(string field) => field == "LENGTH_SHORT" ? LengthShort : base.GetStatic(field);

    public override object? CallStatic(string method, object?[] args)
    {
        if (method != "makeText") return base.CallStatic(method, args);
        JavaArgs.Count(args, 3, ClassName, method);
        // Any Java object passes the type check, so the class name is compared as well. The
        // message counts from one: "argument 1" is args[0].
        if (JavaArgs.Object<JavaObjectPeer>(args, 0, ClassName, method).ClassName != AndroidClassNames.Activity)
            throw JavaException.BadArguments(ClassName, method, "the activity as argument 1");
        string text = JavaArgs.Object<StringPeer>(args, 1, ClassName, method).Text;
        // The length is only checked to be an int; its value has no effect on the toast.
        JavaArgs.Int(args, 2, ClassName, method);
        return new ToastPeer(this, text);
    }

    sealed class ToastPeer(ToastClass owner, string text) : JavaObjectPeer(AndroidClassNames.Toast)
    {
        public override object? Call(string method, object?[] args)
        {
            if (method != "show") return base.Call(method, args);
            JavaArgs.Count(args, 0, ClassName, method);
            // The nested class can reach the owner's private list and takes the same lock as the
            // reader. Showing one toast twice records its text twice.
            lock (owner._shown) owner._shown.Add(text);
            return null;
        }
    }
}
