
namespace Vexmoor;

/// <summary>Service look-ups that ignore a live instance of another runtime (tests run several).</summary>
public static class ServiceLookup
{
    /// <summary>The service when it is alive and belongs to the given runtime, else null.</summary>
    public static T? Of<T>(this T? service, Runtime runtime) where T : Component =>
        service.IsAlive() && service!.Runtime == runtime ? service : null;
}
