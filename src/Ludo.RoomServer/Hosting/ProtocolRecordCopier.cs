using System.Reflection;
using Ludo.RoomProtocol;
using Orleans.Serialization.Cloning;
using Orleans.Serialization.Serializers;

namespace Ludo.RoomServer.Hosting;

/// <summary>
/// Lets grains of this process hand the protocol's records to each other as they are. Orleans copies every argument and
/// result of an in-process call, and for these JSON-coded types that copy is a serialize and a parse; they are immutable
/// (init-only members, read-only collections filled once by whoever makes the record), so the copy buys nothing. Calls to
/// another node still serialize them.
/// </summary>
internal sealed class ProtocolRecordCopier : ISpecializableCopier
{
    private static readonly Assembly Protocol = typeof(RoomSnapshot).Assembly;

    public bool IsSupportedType(Type type) => type.Assembly == Protocol;

    public IDeepCopier GetSpecializedCopier(Type type) =>
        (IDeepCopier)Activator.CreateInstance(typeof(ShallowCopier<>).MakeGenericType(type))!;
}
