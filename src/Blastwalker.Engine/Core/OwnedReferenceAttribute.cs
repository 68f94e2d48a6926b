namespace Blastwalker.Engine;

/// <summary>
/// The object in this field is referenced from this field alone (an array of the owner's that is never handed
/// out), so a copy of the whole game copies it with its owner, without looking up whether it was met before.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OwnedReferenceAttribute : Attribute
{
}
