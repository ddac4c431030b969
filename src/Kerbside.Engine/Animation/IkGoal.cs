/*
 * Cast to int to index Animator's two goal slots, so values must stay 0 and 1.
 */
namespace Kerbside.Engine.Animation;

public enum IkGoal { LeftHand, RightHand }
