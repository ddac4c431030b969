/*
 * Shared helpers for the physics tests: one starts a host with a scene made by a callback, the
 * other is a component that keeps the physics events its object receives as ordered text. Tests
 * add the recorder inside the callback and read its lists after stepping.
 */
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Records the physics events a scene object receives.</summary>
internal sealed class EventLog : Component
{
    public readonly List<string> Events = new();
    public readonly List<Contact> Contacts = new();
    protected override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.SceneObject.Name);
    protected override void OnTriggerLeave(Collider other) => Events.Add("leave:" + other.SceneObject.Name);
    /// <summary>
    /// Keeps a copy, so the stored contact does not depend on the object passed to the callback.
    /// </summary>
    protected override void OnContact(Contact contact) { Events.Add("contact:" + contact.SceneObject.Name); Contacts.Add(contact.Copy()); }
}

internal static class PhysicsFixture
{
    /// <summary>A host running a scene built by <paramref name="build"/>.</summary>
    public static EngineHost Scene(Action build)
    {
        // The callback has run by the time this returns, so variables it assigns can be used at
        // once. The caller disposes the host.
        var host = new EngineHost();
        host.Runtime.Scenes.Register("T", _ => build());
        host.LoadScene("T");
        return host;
    }
}
