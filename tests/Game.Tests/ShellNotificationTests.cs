/*
 * Checks the notification bus: views register for names on the Controller, AppFacade sends a name
 * with an optional body, and the views holding that name get OnMessage. RecordingView notes what
 * it received and can run code in the middle of a notification, while ListeningView registers
 * through the View base class. The bus is shared, so each test that uses it starts with
 * ShellWorld.Fresh. Socket messages take another path, from SocketCommand to a Lua function.
 */
using Engine;
using Quellbase;

namespace Game.Tests;

public class ShellNotificationTests
{
    private sealed class RecordingView : IView
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Runs after the name is recorded and still inside the notification, so a test can change
        /// registrations while the bus is sending.
        /// </summary>
        public Action<IMessage>? OnGet;
        public void OnMessage(IMessage message)
        {
            Got.Add(message.Name);
            OnGet?.Invoke(message);
        }
    }

    /// <summary>
    /// Reads the instance on each call, so no test holds on to a bus from before a reset.
    /// </summary>
    private static Controller Bus() => (Controller)Controller.Instance;

    [Fact]
    public void Commands_are_never_registered_and_StartUp_reaches_no_view()
    {
        ShellWorld.Fresh();
        var view = new RecordingView();
        Bus().RegisterViewCommand(view, new[] { NotiConst.UPDATE_MESSAGE });

        // Both registration calls return normally but have no effect, as HasCommand shows below.
        AppFacade.Instance.RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
        AppFacade.Instance.RegisterMultiCommand(typeof(SocketCommand), NotiConst.DISPATCH_MESSAGE);
        AppFacade.Instance.SendMessageCommand(NotiConst.START_UP);

        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.Empty(view.Got);
    }

    [Fact]
    public void Removing_one_name_keeps_the_other_and_removing_both_drops_the_view()
    {
        ShellWorld.Fresh();
        var view = new RecordingView();
        Bus().RegisterViewCommand(view, new[] { NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_END });

        // Names are removed one by one, and the view stays registered as long as it holds at least
        // one.
        Bus().RemoveViewCommand(view, new[] { NotiConst.UPDATE_MESSAGE });
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE);
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_END);
        Assert.Equal(new[] { NotiConst.UPDATE_END }, view.Got);
        Assert.True(Bus().IsRegistered(view));

        Bus().RemoveViewCommand(view, new[] { NotiConst.UPDATE_END });
        Assert.False(Bus().IsRegistered(view));
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_END);
        // Still the single entry from before, so the last send reached nobody.
        Assert.Single(view.Got);
    }

    [Fact]
    public void Views_are_called_in_first_registration_order_and_once_per_notification()
    {
        ShellWorld.Fresh();
        var order = new List<string>();
        var a = new RecordingView { OnGet = _ => order.Add("a") };
        var b = new RecordingView { OnGet = _ => order.Add("b") };
        Bus().RegisterViewCommand(a, new[] { NotiConst.UPDATE_END });
        // The name is listed twice, yet b must be called once per notification.
        Bus().RegisterViewCommand(b, new[] { NotiConst.UPDATE_END, NotiConst.UPDATE_END });
        // Registering a again appends names but keeps its place.
        Bus().RegisterViewCommand(a, new[] { NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_END });

        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_END);

        Assert.Equal(new[] { "a", "b" }, order);
    }

    [Fact]
    public void A_name_given_twice_at_first_registration_goes_with_one_removal()
    {
        ShellWorld.Fresh();
        var view = new RecordingView();
        Bus().RegisterViewCommand(view, new[] { NotiConst.UPDATE_END, NotiConst.UPDATE_END });

        // One removal clears both copies. If one stayed behind, the view would still count as
        // registered.
        Bus().RemoveViewCommand(view, new[] { NotiConst.UPDATE_END });

        Assert.False(Bus().IsRegistered(view));
    }

    [Fact]
    public void A_view_may_register_and_remove_names_while_it_handles_a_notification()
    {
        ShellWorld.Fresh();
        var view = new RecordingView();
        // The first message removes the view's only name and then registers another, all while the
        // bus is still delivering. The early return keeps the later UPDATE_END from changing
        // anything.
        view.OnGet = m =>
        {
            if (m.Name != NotiConst.UPDATE_MESSAGE) return;
            Bus().RemoveViewCommand(view, new[] { NotiConst.UPDATE_MESSAGE });
            Bus().RegisterViewCommand(view, new[] { NotiConst.UPDATE_END });
        };
        Bus().RegisterViewCommand(view, new[] { NotiConst.UPDATE_MESSAGE });

        // The first send is received and swaps the names, the second finds no holder, and the
        // third arrives under the new name. That leaves two entries for three sends.
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE);
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE);
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_END);

        Assert.Equal(new[] { NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_END }, view.Got);
    }

    [Fact]
    public void The_body_reaches_the_view()
    {
        ShellWorld.Fresh();
        object? body = null;
        var view = new RecordingView { OnGet = m => body = m.Body };
        Bus().RegisterViewCommand(view, new[] { NotiConst.UPDATE_PROGRESS });

        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, 0.5f);

        Assert.Equal(0.5f, body);
    }

    /// <summary>
    /// A null body or type is printed as the word null, and other values as their text.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Notification Name: UpdateEnd\nBody:null\nType:null")]
    [InlineData(12, "t", "Notification Name: UpdateEnd\nBody:12\nType:t")]
    public void Message_text(object? body, string? type, string expected)
    {
        Assert.Equal(expected, new Message(NotiConst.UPDATE_END, body, type).ToString());
    }

    /// <summary>
    /// Opens the base class's register and remove calls to the test, null lists included.
    /// </summary>
    private sealed class ListeningView : View
    {
        public readonly List<string> Got = new();
        public void Listen(List<string>? names) => RegisterMessage(this, names);
        public void Forget(List<string>? names) => RemoveMessage(this, names);
        public override void OnMessage(IMessage message) => Got.Add(message.Name);
    }

    [Fact]
    public void Base_registers_views_and_ignores_empty_lists()
    {
        ShellWorld.Fresh();
        var view = new GameObject("panel").AddComponent<ListeningView>();

        // Neither a null nor an empty list may leave an entry without names, which would make
        // IsRegistered true.
        view.Listen(null);
        view.Listen(new List<string>());
        Assert.False(Bus().IsRegistered(view));

        view.Listen(new List<string> { NotiConst.UPDATE_SIZE });
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_SIZE);
        view.Forget(new List<string> { NotiConst.UPDATE_SIZE });
        // Sent after the only name was removed, so the list below holds just the first delivery.
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_SIZE);

        Assert.Equal(new[] { NotiConst.UPDATE_SIZE }, view.Got);
        Assert.False(Bus().IsRegistered(view));
    }

    [Fact]
    public void Socket_command_hands_key_and_buffer_to_Network_OnSocket()
    {
        ShellWorld.Fresh();
        var lua = new FakeLua();
        // The fake takes the Lua manager's place under its usual name, so the call is recorded and
        // no script runs.
        AppFacade.Instance.AddManager(ManagerName.Lua, lua);
        var buffer = new byte[] { 1, 2 };

        // The body pairs the message key with its buffer. The two arrive as separate arguments,
        // key first, and the message name "socket" is not passed on.
        new SocketCommand().Execute(new Message("socket", new KeyValuePair<int, object?>(104, buffer)));

        var (name, args) = Assert.Single(lua.Calls);
        Assert.Equal("Network.OnSocket", name);
        Assert.Equal(new object?[] { 104, buffer }, args);
    }
}
