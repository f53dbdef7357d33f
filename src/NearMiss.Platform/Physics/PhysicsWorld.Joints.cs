namespace NearMiss.Platform;

public sealed partial class PhysicsWorld
{
    private readonly List<JointEntry> _joints = new();

    private void AddJoint(Joint j) { }
    private void RemoveJoint(Joint j) { }
    private void RefreshJointsOf(Rigidbody rb) { }
    internal void OnJointChanged(Joint j) { }
    private void StepJoints(float h) { }
}
