namespace Hizawa.Engine;

/// <summary>Counts the trigger and contact events its object receives; for test scenes and checks.</summary>
public sealed class TriggerCounter : Component
{
    /// <summary>Trigger overlaps that started.</summary>
    public int Enters;

    /// <summary>Steps of trigger overlap after the first.</summary>
    public int Stays;

    /// <summary>Trigger overlaps that ended.</summary>
    public int Exits;

    /// <summary>Solid contacts that started.</summary>
    public int Contacts;

    /// <summary>Name of the last object it met.</summary>
    public string Last = "";

    /// <inheritdoc />
    protected internal override void OnTriggerEnter(Collider other) { Enters++; Last = other.GameObject.Name; }

    /// <inheritdoc />
    protected internal override void OnTriggerStay(Collider other) => Stays++;

    /// <inheritdoc />
    protected internal override void OnTriggerExit(Collider other) { Exits++; Last = other.GameObject.Name; }

    /// <inheritdoc />
    protected internal override void OnCollisionEnter(Collider other) { Contacts++; Last = other.GameObject.Name; }
}
