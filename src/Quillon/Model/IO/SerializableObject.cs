namespace Quillon.Model.IO;

/// <summary>Base of every encodable object: its public instance fields travel in declaration order.
/// Placeholder: the codec lands next.</summary>
public class SerializableObject : ICloneable
{
    public virtual object Clone() => throw new NotImplementedException();
    public virtual void Serialize(BufferWriter writer) => throw new NotImplementedException();
    public virtual void Deserialize(BufferReader reader) => throw new NotImplementedException();
    public void CopyFrom(object obj) => throw new NotImplementedException();
}
