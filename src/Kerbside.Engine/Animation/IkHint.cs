/*
 * Indexes Animator's two hint slots; a third value would overrun the array.
 */
namespace Kerbside.Engine.Animation;

public enum IkHint { LeftElbow, RightElbow }
