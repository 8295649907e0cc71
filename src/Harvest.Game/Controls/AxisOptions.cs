/*
 * Limits a stick to one axis, zeroing the other before the dead-zone test.
 */
namespace Harvest.Controls;

public enum AxisOptions { Both = 0, Horizontal = 1, Vertical = 2 }
