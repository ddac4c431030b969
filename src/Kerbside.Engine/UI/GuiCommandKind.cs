/*
 * Tags each ImmediateGui command; ClearSpot weighs Label as text, others as controls.
 */
namespace Kerbside.Engine.UI;

public enum GuiCommandKind { Box, Label, Button }
