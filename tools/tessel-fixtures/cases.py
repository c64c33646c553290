"""Layout cases. `text=N` makes a leaf measured like N words of 10 by 12 that wrap to the width it is given.
 Style keys are the engine's property names; numbers are points, "N%" percentages, "auto" auto.
`measure=(w, h)` makes a leaf whose measure function returns that fixed content size (in the page, a child of that size)."""

CASES = []


def n(*children, measure=None, text=None, **style):
    node = {"style": style}
    if children:
        node["children"] = list(children)
    if measure is not None:
        node["measure"] = list(measure)
    if text is not None:
        node["text"] = text
    return node


def case(name, root):
    CASES.append({"name": name, "root": root})


def box(w, h, **style):
    return n(width=w, height=h, **style)


# Directions and reverses
for d in ["column", "column-reverse", "row", "row-reverse"]:
    key = d.replace("-", "_")
    case(f"direction_{key}", n(box(10, 20), box(20, 10), box(30, 5), flexDirection=d, width=100, height=80))
    case(f"direction_{key}_padded", n(box(10, 20), box(20, 10), flexDirection=d, width=100, height=80,
                                      paddingLeft=3, paddingTop=5, paddingRight=7, paddingBottom=11, borderWidth=2))
    case(f"direction_{key}_content_sized", n(box(10, 20), box(20, 10), flexDirection=d, padding=4))

# Justify content, every value on both axes
for j in ["flex-start", "center", "flex-end", "space-between", "space-around"]:
    for d in ["row", "column"]:
        key = j.replace("-", "_")
        case(f"justify_{key}_{d}", n(box(20, 10), box(10, 20), box(15, 15), flexDirection=d, justifyContent=j,
                                     width=100, height=100, padding=5))
    case(f"justify_{j.replace('-', '_')}_overflowing", n(box(60, 10), box(70, 10), flexDirection="row",
                                                          justifyContent=j, width=100, height=30))
    case(f"justify_{j.replace('-', '_')}_single_item", n(box(20, 10), flexDirection="row", justifyContent=j,
                                                          width=100, height=30))

# Align items and align self
for a in ["flex-start", "center", "flex-end", "stretch"]:
    key = a.replace("-", "_")
    case(f"align_items_{key}_row", n(box(20, 10), n(width=10), box(15, 30, marginTop=5), flexDirection="row",
                                     alignItems=a, width=100, height=60, padding=4))
    case(f"align_items_{key}_column", n(box(20, 10), n(height=10), box(15, 30, marginLeft=5), alignItems=a,
                                        width=100, height=100, padding=4))
for a in ["flex-start", "center", "flex-end", "stretch", "baseline"]:
    case(f"align_self_{a.replace('-', '_')}", n(n(height=10, alignSelf=a), box(20, 40), box(20, 20),
                                                flexDirection="row", alignItems="center", width=100, height=60))
case("align_self_overrides_stretch", n(box(10, 10, alignSelf="flex-end"), n(width=10), flexDirection="row",
                                       width=50, height=50))
case("align_stretch_clamped_by_max", n(n(width=10, maxHeight=30), n(width=10, minHeight=70), flexDirection="row",
                                       width=50, height=50))

# Baseline
case("baseline_row_simple", n(box(10, 20), box(10, 40), box(10, 10), flexDirection="row", alignItems="baseline",
                              width=100, height=100))
case("baseline_with_margins", n(box(10, 20, marginTop=10), box(10, 40), box(10, 10, marginBottom=20),
                                flexDirection="row", alignItems="baseline", width=100))
case("baseline_from_first_child", n(n(box(10, 15), box(10, 30), width=20), box(10, 40), flexDirection="row",
                                    alignItems="baseline", width=100, height=100))
case("baseline_nested_offset", n(n(box(10, 15), paddingTop=12, width=20), box(10, 20), flexDirection="row",
                                 alignItems="baseline", width=100, height=100))
case("baseline_in_column_is_start", n(box(10, 20), box(30, 10), alignItems="baseline", width=100, height=100))
case("baseline_wrapped_lines", n(box(40, 20), box(40, 30), box(40, 10), box(40, 25), flexDirection="row",
                                 flexWrap="wrap", alignItems="baseline", width=100, height=100))

# Wrap and align content
for w in ["wrap", "wrap-reverse"]:
    key = w.replace("-", "_")
    case(f"{key}_row", n(*[box(30, 10 + 5 * i) for i in range(5)], flexDirection="row", flexWrap=w, width=100, height=100))
    case(f"{key}_column", n(*[box(10 + 5 * i, 30) for i in range(5)], flexWrap=w, width=100, height=100))
    case(f"{key}_row_reverse", n(*[box(30, 20) for i in range(4)], flexDirection="row-reverse", flexWrap=w,
                                  width=100, height=100))
for ac in ["flex-start", "center", "flex-end", "stretch", "space-between", "space-around"]:
    key = ac.replace("-", "_")
    case(f"align_content_{key}", n(box(40, 10), box(40, 20), box(40, 15), n(width=40), box(30, 10),
                                   flexDirection="row", flexWrap="wrap", alignContent=ac, width=100, height=120, padding=5))
    case(f"align_content_{key}_column", n(box(30, 40), box(20, 40), box(25, 40), flexWrap="wrap", alignContent=ac,
                                          width=100, height=100))
    case(f"align_content_{key}_overflowing", n(box(60, 50), box(60, 60), flexDirection="row", flexWrap="wrap",
                                               alignContent=ac, width=100, height=80))
case("wrap_single_line_keeps_content_cross", n(box(30, 10), n(width=30), flexDirection="row", flexWrap="wrap",
                                                width=100, height=100))
case("wrap_with_margins", n(*[box(30, 10, margin=5) for i in range(4)], flexDirection="row", flexWrap="wrap", width=100))
case("wrap_grow_per_line", n(box(40, 10, flexGrow=1), box(40, 10), box(40, 10, flexGrow=1), box(10, 10),
                             flexDirection="row", flexWrap="wrap", width=100))
case("wrap_content_sized_by_max_width", n(*[box(30, 10) for i in range(5)], flexDirection="row", flexWrap="wrap",
                                          maxWidth=100))
case("wrap_column_by_max_height", n(*[box(10, 30) for i in range(5)], flexWrap="wrap", maxHeight=100, width=50))

# Grow, shrink and basis with min/max clamping
case("grow_equal", n(n(flexGrow=1), n(flexGrow=1), n(flexGrow=1), flexDirection="row", width=90, height=10))
case("grow_weighted", n(n(flexGrow=1), n(flexGrow=2), n(flexGrow=3, width=10), flexDirection="row", width=130, height=10))
case("grow_with_basis", n(n(flexGrow=1, flexBasis=20), n(flexGrow=1, flexBasis=50), flexDirection="row", width=100, height=10))
case("grow_clamped_by_max", n(n(flexGrow=1, maxWidth=20), n(flexGrow=1), n(flexGrow=2), flexDirection="row", width=100, height=10))
case("grow_clamped_by_min", n(n(flexGrow=1, flexBasis=0, minWidth=60), n(flexGrow=1, flexBasis=0), flexDirection="row", width=100, height=10))
case("grow_fractional_sum", n(n(flexGrow=0.2, flexBasis=10), n(flexGrow=0.3, flexBasis=10), flexDirection="row", width=100, height=10))
case("grow_column", n(n(flexGrow=1), box(10, 20), n(flexGrow=3), width=20, height=100))
case("grow_with_padding", n(n(flexGrow=1, paddingLeft=30), n(flexGrow=1), flexDirection="row", width=100, height=10))
case("grow_in_content_sized_container", n(box(10, 10, flexGrow=1), box(20, 10), flexDirection="row"))
case("shrink_equal", n(n(flexShrink=1, width=80), n(flexShrink=1, width=80), flexDirection="row", width=100, height=10))
case("shrink_weighted_by_basis", n(n(flexShrink=1, flexBasis=100), n(flexShrink=1, flexBasis=50), flexDirection="row", width=120, height=10))
case("shrink_factors", n(n(flexShrink=1, width=60), n(flexShrink=3, width=60), flexDirection="row", width=100, height=10))
case("shrink_clamped_by_min", n(n(flexShrink=1, width=80, minWidth=70), n(flexShrink=1, width=80), flexDirection="row", width=100, height=10))
case("shrink_stops_at_padding", n(n(flexShrink=1, width=80, paddingLeft=60), n(flexShrink=1, width=80), flexDirection="row", width=100, height=10))
case("shrink_zero_overflows", n(box(80, 10), box(80, 10), flexDirection="row", width=100, height=10))
case("shrink_fractional_sum", n(n(flexShrink=0.2, width=100), n(flexShrink=0.3, width=100), flexDirection="row", width=100, height=10))
case("shrink_column", n(n(flexShrink=1, height=80), n(flexShrink=1, height=40), width=20, height=90))
case("basis_overrides_width", n(n(flexBasis=30, width=70), n(flexBasis=20), flexDirection="row", width=100, height=10))
case("basis_percent", n(n(flexBasis="25%"), n(flexBasis="50%"), flexDirection="row", width=200, height=10))
case("basis_clamped_by_max", n(n(flexBasis=80, maxWidth=40), box(10, 10), flexDirection="row", width=200, height=10))
case("basis_zero_with_grow", n(n(flexBasis=0, flexGrow=1, measure=(40, 10)), n(flexBasis=0, flexGrow=1), flexDirection="row", width=100))
case("flex_shorthand", n(n(flex=1), n(flex=2), n(flex=-1, width=40), flexDirection="row", width=100, height=10))
case("flex_negative_shrinks", n(n(flex=-1, width=70), n(flex=-1, width=70), flexDirection="row", width=100, height=10))
case("min_max_on_fixed", n(n(width=10, minWidth=30, height=50, maxHeight=20), flexDirection="row", width=100, height=100))

# Margins, including auto
case("margins_row", n(box(10, 10, margin=5), box(10, 10, marginLeft=7, marginRight=3), flexDirection="row", width=100, height=50))
case("margins_column", n(box(10, 10, marginVertical=6), box(10, 10, marginTop=2, marginBottom=9), width=100, height=100))
case("margins_with_stretch", n(n(height=10, marginHorizontal=15), width=100, height=100))
case("margins_negative", n(box(30, 10), box(30, 10, marginLeft=-10), flexDirection="row", width=100, height=50))
case("margin_auto_main_center", n(box(20, 10, marginHorizontal="auto"), flexDirection="row", width=100, height=50))
case("margin_auto_main_push", n(box(20, 10), box(20, 10, marginLeft="auto"), box(20, 10), flexDirection="row", width=100, height=50))
case("margin_auto_main_shared", n(box(20, 10, marginRight="auto"), box(20, 10, marginLeft="auto"), box(20, 10, marginLeft="auto"),
                                  flexDirection="row", justifyContent="center", width=100, height=50))
case("margin_auto_cross", n(box(20, 10, marginTop="auto"), box(20, 10, marginVertical="auto"), n(width=20, marginBottom="auto"),
                            flexDirection="row", width=100, height=50))
case("margin_auto_column", n(box(20, 10, margin="auto"), box(20, 10, marginLeft="auto"), width=100, height=100))
case("margin_auto_overflow_is_zero", n(box(80, 10, marginLeft="auto"), box(40, 10), flexDirection="row", width=100, height=50))
case("margin_percent", n(box(10, 10, marginLeft="10%", marginTop="5%"), flexDirection="row", width=200, height=100))
case("margin_edge_precedence", n(box(10, 10, margin=1, marginHorizontal=3, marginLeft=7, marginVertical=5),
                                  box(10, 10, margin=4, marginStart=9, marginLeft=2), flexDirection="row", width=100, height=50))

# Padding and border
case("padding_and_border", n(n(flexGrow=1), padding=5, paddingLeft=10, borderWidth=3, borderTopWidth=6,
                             flexDirection="row", width=100, height=50))
case("padding_content_sized", n(box(20, 10), padding=7, borderWidth=1))
case("padding_percent", n(n(n(flexGrow=1), padding="10%", flexGrow=1), flexDirection="row", width=200, height=100))
case("padding_edge_precedence", n(n(flexGrow=1), padding=2, paddingVertical=6, paddingBottom=9, paddingStart=12,
                                  flexDirection="row", width=100, height=50))
case("border_start_end", n(n(flexGrow=1), borderStartWidth=4, borderEndWidth=8, flexDirection="row", width=100, height=20))
case("padding_larger_than_size", n(n(width=10, height=10, padding=8), flexDirection="row", width=100, height=100))

# Percentages
case("percent_sizes", n(n(width="50%", height="25%"), n(width="10%", height="100%"), flexDirection="row", width=200, height=100))
case("percent_of_padded_parent", n(n(width="50%", height="50%"), padding=10, width=120, height=120))
case("percent_min_max", n(n(flexGrow=1, maxWidth="30%"), n(width=10, minWidth="40%"), flexDirection="row", width=200, height=100))
case("percent_nested_definite", n(n(n(width="50%", height="50%"), flexGrow=1), flexDirection="row", width=200, height=100))
case("percent_of_stretched_width", n(n(n(width="50%", height=10)), width=120, height=100))

# Absolute positioning
case("absolute_left_top", n(box(20, 20), box(20, 20, positionType="absolute", left=10, top=15), width=100, height=100))
case("absolute_right_bottom", n(box(20, 20, positionType="absolute", right=10, bottom=15), width=100, height=100))
case("absolute_left_right_width", n(n(positionType="absolute", left=10, right=20, top=0, bottom=30), width=100, height=100))
case("absolute_in_padded_bordered", n(box(20, 20, positionType="absolute", left=5, top=5), box(20, 20, positionType="absolute", right=0, bottom=0),
                                      padding=10, borderWidth=4, width=100, height=100))
case("absolute_percent", n(n(positionType="absolute", left="10%", top="20%", width="50%", height="25%"), width=200, height=100))
case("absolute_margins", n(box(20, 20, positionType="absolute", left=5, top=5, margin=3), box(20, 20, positionType="absolute", right=5, bottom=5, margin=4),
                           width=100, height=100))
case("absolute_content_sized", n(n(box(30, 10), box(20, 25), positionType="absolute", left=0, top=0, padding=2), width=100, height=100))
case("absolute_takes_no_space", n(box(20, 20), box(50, 50, positionType="absolute"), box(20, 20), flexDirection="row", width=100, height=100))
for j in ["center", "flex-end"]:
    for a in ["center", "flex-end", "flex-start"]:
        case(f"absolute_static_{j.replace('-', '_')}_{a.replace('-', '_')}", n(box(20, 10, positionType="absolute"), flexDirection="row",
                                                                              justifyContent=j, alignItems=a, width=100, height=50, padding=5))
case("absolute_static_column_reverse", n(box(20, 10, positionType="absolute"), flexDirection="column-reverse", width=100, height=50))
case("absolute_static_align_self", n(box(20, 10, positionType="absolute", alignSelf="center"), flexDirection="row", width=100, height=50))
case("absolute_one_axis_inset", n(box(20, 10, positionType="absolute", left=30), flexDirection="row", alignItems="flex-end",
                                  width=100, height=50))
case("absolute_nested", n(n(box(10, 10, positionType="absolute", right=0, top=0), width=50, height=50, marginLeft=20, marginTop=10),
                          width=100, height=100))

# Display none
case("display_none", n(box(20, 20), n(box(10, 10), width=30, height=30, display="none"), box(20, 20), flexDirection="row", width=100, height=50))
case("display_none_with_grow", n(n(flexGrow=1), n(flexGrow=1, display="none"), n(flexGrow=1), flexDirection="row", width=100, height=50))
case("display_none_absolute", n(box(20, 20, positionType="absolute", left=5, display="none"), box(20, 20), width=100, height=50))

# Aspect ratio
case("aspect_ratio_from_width", n(n(width=40, aspectRatio=2), n(width=30, aspectRatio=0.5), alignItems="flex-start", width=100))
case("aspect_ratio_from_height_row", n(n(height=40, aspectRatio=1.5), flexDirection="row", alignItems="flex-start", width=100, height=100))
case("aspect_ratio_stretched_width", n(n(aspectRatio=4), width=100))
case("aspect_ratio_grown", n(n(flexGrow=1, aspectRatio=2), box(20, 10), flexDirection="row", alignItems="flex-start", width=100))
case("aspect_ratio_absolute", n(n(positionType="absolute", width=50, aspectRatio=2.5), width=100, height=100))
case("aspect_ratio_root", n(box(10, 10), width=60, aspectRatio=3))

# Measured leaves (the fixed-size content stands in for text)
case("measure_in_row", n(n(measure=(30, 12)), n(measure=(50, 20)), flexDirection="row", alignItems="flex-start"))
case("measure_in_column", n(n(measure=(30, 12)), n(measure=(50, 20)), alignItems="flex-start"))
case("measure_stretched", n(n(measure=(30, 12)), n(measure=(50, 20)), width=100))
case("measure_padded", n(n(measure=(30, 12), padding=4, borderWidth=1), flexDirection="row", alignItems="flex-start"))
case("measure_clamped", n(n(measure=(30, 12), maxWidth=20, minHeight=18), n(measure=(30, 12), minWidth=40), alignItems="flex-start"))
case("measure_grows", n(n(measure=(30, 12), flexGrow=1), n(measure=(20, 10)), flexDirection="row", width=100))
case("measure_shrinks", n(n(measure=(80, 12), flexShrink=1), n(measure=(60, 10), flexShrink=1), flexDirection="row", width=100))
case("measure_fixed_width", n(n(measure=(30, 12), width=70), alignItems="flex-start", width=100))
case("measure_nested_content_sized", n(n(n(measure=(25, 8)), n(measure=(40, 6)), padding=3), n(measure=(10, 30)), flexDirection="row"))

# Right to left
case("rtl_row", n(box(10, 10), box(20, 10), box(30, 10), flexDirection="row", direction="rtl", width=100, height=50))
case("rtl_row_reverse", n(box(10, 10), box(20, 10), flexDirection="row-reverse", direction="rtl", width=100, height=50))
case("rtl_column_cross_start", n(box(10, 10), box(20, 10, alignSelf="flex-end"), box(30, 10, alignSelf="center"),
                                 alignItems="flex-start", direction="rtl", width=100, height=50))
case("rtl_margin_padding_start_end", n(box(10, 10, marginStart=5, marginEnd=15), box(10, 10, marginLeft=3), flexDirection="row",
                                       direction="rtl", paddingStart=7, paddingEnd=2, width=100, height=50))
case("rtl_position_start", n(box(10, 10, positionType="absolute", start=5, top=0), box(10, 10, positionType="absolute", end=5, top=20),
                             direction="rtl", width=100, height=50))
case("rtl_inherited", n(n(box(10, 10), box(20, 10), flexDirection="row", height=20), n(box(10, 10), flexDirection="row", direction="ltr", height=20),
                        direction="rtl", width=100))
case("rtl_justify_and_wrap", n(*[box(30, 10) for i in range(4)], flexDirection="row", flexWrap="wrap", justifyContent="flex-end",
                               direction="rtl", width=100))
case("rtl_auto_margin", n(box(20, 10, marginStart="auto"), flexDirection="row", direction="rtl", width=100, height=20))

# Relative offsets
case("relative_offsets", n(box(10, 10, left=5, top=7), box(10, 10, right=5, bottom=7), box(10, 10, left=3, right=50),
                           flexDirection="row", width=100, height=50))
case("relative_percent", n(box(10, 10, left="10%", top="10%"), width=200, height=100))

# Nesting
case("nested_holy_grail", n(box(0, 20), n(n(width=30), n(flexGrow=1), n(width=20), flexDirection="row", flexGrow=1), box(0, 10),
                            width=200, height=120))
case("nested_content_sized", n(n(box(10, 10), box(20, 15), flexDirection="row", padding=2), n(box(40, 5)), padding=3))
case("nested_column_in_row_stretch", n(n(box(20, 10), box(20, 30), padding=5), box(30, 70), flexDirection="row"))
case("nested_deep_grow", n(n(n(n(flexGrow=1), flexGrow=1), flexGrow=1), width=50, height=90))
case("overflow_hidden_stored", n(box(200, 10), overflow="hidden", width=100, height=50))

# Content-based flex base sizes ignore the item's own min and max; the hypothetical size then clamps
case("grow_min_with_content_basis", n(n(flexGrow=1, minWidth=60), n(flexGrow=1), flexDirection="row", width=100, height=10))
case("grow_max_with_content_basis", n(n(box(50, 10), flexGrow=1, maxWidth=30), n(flexGrow=1), flexDirection="row", width=100, height=10))
case("shrink_max_with_content_basis", n(n(box(90, 10), flexShrink=1, maxWidth=70), n(box(60, 10), flexShrink=1), flexDirection="row", width=100, height=10))
case("measure_basis_with_min", n(n(measure=(20, 10), minWidth=50, flexGrow=1), n(measure=(20, 10), flexGrow=1), flexDirection="row", width=150))

# More interactions
case("column_wrap_align_items_center", n(box(20, 40), box(40, 40), box(30, 40), flexWrap="wrap", alignItems="center", width=100, height=90))
case("column_reverse_justify_space_between", n(box(10, 10), box(20, 20), box(30, 30), flexDirection="column-reverse",
                                               justifyContent="space-between", width=50, height=100))
case("row_reverse_wrap_reverse_align_content_end", n(*[box(30, 20) for i in range(4)], flexDirection="row-reverse",
                                                     flexWrap="wrap-reverse", alignContent="flex-end", width=100, height=100))
case("rtl_wrap_reverse", n(*[box(30, 20) for i in range(4)], flexDirection="row", flexWrap="wrap-reverse", direction="rtl", width=100, height=60))
case("rtl_column_wrap", n(box(30, 40), box(20, 40), box(25, 40), flexWrap="wrap", direction="rtl", width=100, height=100))
case("rtl_absolute_static", n(box(20, 10, positionType="absolute"), flexDirection="row", direction="rtl", width=100, height=50, padding=5))
case("absolute_percent_in_padded_parent", n(n(positionType="absolute", left=0, top=0, width="50%", height="50%"),
                                            padding=10, borderWidth=5, width=130, height=90))
case("absolute_min_max", n(n(positionType="absolute", left=0, right=0, top=0, bottom=0, maxWidth=40, minHeight=120), width=100, height=100))
case("container_min_height_content", n(box(10, 10), box(10, 10), minHeight=50, width=40))
case("container_max_height_content_shrinks", n(n(height=40, flexShrink=1), n(height=40, flexShrink=1), maxHeight=50, width=40))
case("container_min_width_row", n(box(10, 10), flexDirection="row", justifyContent="flex-end", minWidth=60))
case("measure_in_wrap", n(n(measure=(40, 10)), n(measure=(50, 15)), n(measure=(30, 12)), flexDirection="row", flexWrap="wrap", width=100))
case("measure_absolute", n(n(measure=(33, 17), positionType="absolute", right=4, bottom=4, padding=2), width=100, height=100))
case("stretch_nested_content", n(n(n(measure=(30, 40)), flexDirection="row"), n(measure=(10, 10)), flexDirection="row", alignItems="stretch"))
case("align_content_stretch_with_fixed_items", n(box(40, 10), n(width=40), box(40, 25), flexDirection="row", flexWrap="wrap",
                                                  alignContent="stretch", width=90, height=100))
case("percent_margins_padding_use_width", n(n(flexGrow=1, marginTop="10%", paddingBottom="5%"), width=200, height=100))
case("percent_basis_column", n(n(flexBasis="30%"), n(flexBasis="20%", flexGrow=1), width=20, height=200))
case("grow_shrink_nested_rows", n(n(box(30, 10), n(flexGrow=1), flexDirection="row", flexGrow=1), n(width=40, flexShrink=1),
                                  flexDirection="row", width=120, height=20))
case("margin_auto_with_space_between", n(box(10, 10), box(10, 10, marginLeft="auto"), box(10, 10), flexDirection="row",
                                         justifyContent="space-between", width=100, height=20))
case("relative_offset_rtl", n(box(10, 10, start=5), box(10, 10, end=5), flexDirection="row", direction="rtl", width=100, height=20))
case("display_none_only_child", n(n(display="none", width=10, height=10), padding=3))
case("aspect_ratio_with_min", n(n(width=40, aspectRatio=2, minHeight=30), alignItems="flex-start", width=100))
case("baseline_row_with_padding_container", n(box(10, 20), box(10, 40), flexDirection="row", alignItems="baseline", paddingTop=7, width=100, height=100))
case("root_padding_larger_than_size", n(box(5, 5), width=10, height=4, padding=6))

# A row fitted into less space than its content keeps its min-content width
case("fit_row_of_rigid_items_overflows_parent", n(n(box(60, 10), box(70, 10), flexDirection="row", justifyContent="center"),
                                                  alignItems="center", width=100, height=50))
case("fit_row_of_shrinkable_text", n(n(n(measure=(80, 10), flexShrink=1), n(measure=(70, 10), flexShrink=1), flexDirection="row"),
                                     alignItems="flex-start", width=100))
case("fit_row_mixed_rigid_and_shrinkable", n(n(box(60, 10), n(flexShrink=1, width=80), flexDirection="row"),
                                             alignItems="flex-start", width=100))
case("fit_wrapping_row_with_wide_item", n(n(box(40, 10), box(130, 10), box(40, 10), flexDirection="row", flexWrap="wrap"),
                                          alignItems="flex-start", width=100))

# Wrapping text: the measure function sees the width modes the CSS sizing rules give
case("text_in_column_wraps_to_width", n(n(text=12), width=55))
case("text_fit_content_in_centered_column", n(n(text=3), n(text=20), alignItems="center", width=100))
case("text_in_row_shrinks_and_wraps", n(n(text=8, flexShrink=1), n(text=8, flexShrink=1), flexDirection="row", width=100))
case("text_in_row_grows", n(n(text=2, flexGrow=1), box(50, 10), flexDirection="row", width=100))
case("text_with_padding_and_max_width", n(n(text=15, padding=5, maxWidth=70), alignItems="flex-start", width=200))
case("text_in_absolute", n(n(text=9, positionType="absolute", left=10, right=40), width=100, height=100))
case("text_in_content_sized_row", n(n(text=4), n(text=2), flexDirection="row"))
case("text_in_wrapping_row", n(n(text=5), n(text=6), n(text=4), flexDirection="row", flexWrap="wrap", width=120))
case("fit_content_row_basis_rigid", n(n(box(60, 10), n(measure=(30, 10), flexBasis=80), flexDirection="row"), alignItems="flex-start", width=200))
case("fit_content_row_basis_shrinkable", n(n(box(60, 10), n(measure=(30, 10), flexShrink=1, flexBasis=80), flexDirection="row"), alignItems="flex-start", width=200))
case("fit_content_row_basis_growable", n(n(box(60, 10), n(measure=(30, 10), flexGrow=1, flexBasis=10), flexDirection="row"), alignItems="flex-start", width=200))
case("content_row_growable_width", n(n(n(width=30, flexGrow=1), n(measure=(40, 10), flexGrow=1, flexBasis=0), flexDirection="row"), alignItems="flex-start"))
case("fit_row_shrinkable_basis", n(n(box(60, 10), n(measure=(30, 10), flexShrink=1, flexBasis=80), flexDirection="row"),
                                   alignItems="flex-start", width=100))

# Percentages of an undefined base are undefined (the length falls back to auto)
case("percent_height_in_content_sized_parent", n(n(n(width=10, height="50%"), box(10, 30)), width=100))
case("percent_basis_in_content_sized_row", n(n(n(measure=(30, 10), flexBasis="50%"), box(20, 10), flexDirection="row"),
                                             alignItems="flex-start", width=200))
case("percent_min_max_height_undefined_base", n(n(n(width=10, height=40, maxHeight="10%"), n(width=10, minHeight="50%"), box(10, 20)), width=100))

# Conflicting and interacting constraints
case("min_wins_over_max", n(n(width=50, minWidth=40, maxWidth=20, height=10), flexDirection="row", width=100, height=50))
case("grow_min_and_max_violations_in_one_line", n(n(flexGrow=1, maxWidth=15), n(flexGrow=1, minWidth=70), n(flexGrow=1), n(flexGrow=3, maxWidth=10),
                                                  flexDirection="row", width=120, height=10))
case("shrink_min_and_grow_ignored", n(n(flexShrink=1, flexGrow=5, width=90, minWidth=60), n(flexShrink=1, width=90), flexDirection="row",
                                      width=120, height=10))
case("margin_auto_with_negative_free_space", n(box(70, 10, marginHorizontal="auto"), box(50, 10), flexDirection="row",
                                               justifyContent="center", width=100, height=20))
case("margin_auto_cross_overflowing", n(box(20, 60, marginVertical="auto"), flexDirection="row", width=100, height=40))
case("margin_auto_cross_wins_over_stretch", n(n(width=20, marginTop="auto"), n(width=20), flexDirection="row", width=100, height=40))
case("nowrap_ignores_align_content", n(n(width=20), box(20, 10), flexDirection="row", alignContent="center", width=100, height=60))
case("wrap_lines_justify_space_between", n(*[box(30, 10) for i in range(5)], flexDirection="row", flexWrap="wrap",
                                           justifyContent="space-between", width=100, height=50))
case("wrap_lines_justify_space_around_column", n(*[box(10, 30) for i in range(5)], flexWrap="wrap",
                                                 justifyContent="space-around", width=100, height=102))
case("wrap_stretch_items_per_line", n(box(40, 10), n(width=40), box(40, 30), n(width=40), flexDirection="row", flexWrap="wrap",
                                      alignItems="stretch", width=90))
case("wrap_reverse_align_content_center", n(*[box(40, 15) for i in range(3)], flexDirection="row", flexWrap="wrap-reverse",
                                            alignContent="center", width=90, height=100))
case("aspect_ratio_stretched_item_in_row", n(n(width=30, aspectRatio=0.5), n(aspectRatio=2, height=20), flexDirection="row", width=100, height=80))
case("aspect_ratio_absolute_left_right", n(n(positionType="absolute", left=10, right=30, aspectRatio=3), width=100, height=100))
case("aspect_ratio_clamped_by_max_height", n(n(width=80, aspectRatio=1, maxHeight=30), alignItems="flex-start", width=100))
case("display_none_measured_and_nested", n(n(measure=(30, 30), display="none"), n(n(box(10, 10), flexGrow=1), display="none", flexGrow=1),
                                           box(20, 20), flexDirection="row", width=100, height=50))
case("absolute_right_bottom_padded_rtl", n(box(20, 10, positionType="absolute", end=3, bottom=2), box(20, 10, positionType="absolute", start=4, marginStart=6),
                                           direction="rtl", padding=5, borderWidth=2, width=100, height=60))
case("absolute_static_wrap_reverse", n(box(20, 10, positionType="absolute"), box(30, 20), flexDirection="row", flexWrap="wrap-reverse",
                                       width=100, height=50))
case("absolute_static_space_between", n(box(20, 10, positionType="absolute"), flexDirection="row", justifyContent="space-between",
                                        alignItems="stretch", width=100, height=50))
case("rtl_row_reverse_wrap", n(*[box(30, 20) for i in range(4)], flexDirection="row-reverse", flexWrap="wrap", direction="rtl", width=100, height=60))
case("rtl_margin_auto_end_and_padding_end", n(box(20, 10, marginEnd="auto"), box(20, 10), flexDirection="row", direction="rtl",
                                               paddingEnd=9, borderEndWidth=3, width=100, height=20))
case("border_each_edge", n(n(flexGrow=1), borderLeftWidth=1, borderTopWidth=2, borderRightWidth=3, borderBottomWidth=4,
                           flexDirection="row", width=60, height=40))
case("margin_percent_each_edge", n(n(flexGrow=1, marginLeft="5%", marginRight="10%", marginTop="2%", marginBottom="4%"),
                                   flexDirection="row", width=200, height=100))
case("position_percent_right_bottom", n(box(20, 20, positionType="absolute", right="10%", bottom="20%"), width=200, height=100))
case("column_reverse_content_sized", n(box(10, 20), box(30, 10), flexDirection="column-reverse", paddingBottom=4))
case("max_size_with_grow_content", n(n(box(20, 10), flexGrow=1, maxHeight=50), width=40, height=200))
case("percent_height_in_unstretched_row_item", n(n(n(width=10, height="50%"), box(10, 30), alignSelf="flex-start"), box(10, 20),
                                                 flexDirection="row", width=100, height=80))
case("percent_height_in_stretched_row_item", n(n(n(width=10, height="50%"), box(10, 30)), box(10, 60), flexDirection="row", width=100))
case("percent_height_in_grown_column_item", n(n(n(width=10, height="50%"), flexGrow=1), box(10, 20), width=100, height=100))
case("absolute_margin_auto_centers_between_insets", n(n(positionType="absolute", left=0, right=0, top=0, bottom=0, width=20, height=10, margin="auto"),
                                                      box(20, 10, positionType="absolute", left=10, right=10, marginLeft="auto"), width=100, height=60))
case("aspect_ratio_ignored_when_both_sizes_set", n(n(width=40, height=10, aspectRatio=2), alignItems="flex-start", width=100))
case("baseline_row_reverse", n(box(10, 20), box(10, 40, marginTop=5), box(10, 10), flexDirection="row-reverse", alignItems="baseline",
                               width=100, height=100))
case("align_content_space_around_wrap_reverse", n(*[box(40, 15) for i in range(5)], flexDirection="row", flexWrap="wrap-reverse",
                                                  alignContent="space-around", width=90, height=105))
case("absolute_static_row_reverse_justify_end", n(box(20, 10, positionType="absolute"), box(10, 10), flexDirection="row-reverse",
                                                  justifyContent="flex-end", width=100, height=50, padding=5))
case("column_reverse_justify_center_padded", n(box(10, 10), box(20, 20), flexDirection="column-reverse", justifyContent="center",
                                               paddingTop=10, paddingBottom=4, width=50, height=100))
case("grow_column_min_height_violation", n(n(flexGrow=1, minHeight=70), n(flexGrow=1), n(flexGrow=1, maxHeight=5), width=20, height=100))
case("wrap_item_wider_than_line", n(box(40, 10), box(150, 20), box(40, 10), flexDirection="row", flexWrap="wrap", alignContent="stretch",
                                    width=100, height=80))
case("display_none_in_wrap_with_margins", n(box(40, 10), box(40, 10, margin=20, display="none"), box(40, 10), box(40, 10), flexDirection="row",
                                            flexWrap="wrap", width=100))
case("rtl_nested_absolute_inherits", n(n(box(10, 10, positionType="absolute", start=0, top=0), box(20, 10), flexDirection="row", width=60, height=30),
                                       direction="rtl", width=100, height=50))
case("percent_basis_with_padded_container", n(n(flexBasis="50%"), n(flexBasis="25%"), flexDirection="row", width=200, height=20, padding=10, borderWidth=5))
case("stretch_with_min_and_margin", n(n(width=10, minHeight=60, marginVertical=5), n(width=10, marginTop=8), flexDirection="row", width=50, height=50))
case("absolute_over_constrained_rtl", n(box(20, 10, positionType="absolute", left=10, right=30), box(20, 10, positionType="absolute", left=10, right=30, top=20),
                                        n(box(20, 10, positionType="absolute", left=10, right=30, top=40), direction="ltr", width=100, height=60),
                                        direction="rtl", width=100, height=60))
case("absolute_auto_margins_overflowing", n(box(120, 10, positionType="absolute", left=0, right=0, marginHorizontal="auto"),
                                            box(120, 80, positionType="absolute", left=0, right=0, top=0, bottom=0, margin="auto", direction="rtl"),
                                            width=100, height=60))
case("text_in_column_with_max_width_centered", n(n(text=14, maxWidth=60, padding=3), n(text=2), alignItems="center", width=150))
case("text_beside_growing_box_in_row", n(n(text=10, flexShrink=1), n(flexGrow=1, minWidth=30, height=5), flexDirection="row", width=90))
case("text_in_nested_rows_shrinks", n(n(n(text=6, flexShrink=1), box(20, 10), flexDirection="row", flexShrink=1), box(30, 10),
                                      flexDirection="row", width=80))
case("column_in_row_with_text_stretched", n(n(n(text=5), n(text=9), flexShrink=1), n(width=40, height=10), flexDirection="row", width=100))
case("row_wrap_align_items_center_mixed", n(box(30, 10), n(width=30), box(30, 25), box(30, 5, alignSelf="stretch"), box(50, 10),
                                            flexDirection="row", flexWrap="wrap", alignItems="center", width=100))
case("column_reverse_margins_and_justify_end", n(box(10, 10, marginTop=4, marginBottom=6), box(10, 10, marginVertical=3),
                                                 flexDirection="column-reverse", justifyContent="flex-end", width=40, height=80, padding=2))
case("grow_with_percent_padding_child", n(n(n(flexGrow=1), flexGrow=1, paddingHorizontal="5%"), box(40, 10), flexDirection="row", width=200, height=30))
case("absolute_in_content_sized_parent", n(n(box(30, 30), box(10, 10, positionType="absolute", right=0, bottom=0), padding=4), alignItems="flex-start", width=100))
case("measured_leaf_with_aspect_ratio", n(n(measure=(40, 10), aspectRatio=2), alignItems="flex-start", width=100))
case("shrink_to_min_with_many_items", n(*[n(flexShrink=1, width=40, minWidth=20 + 5 * i, height=10) for i in range(4)],
                                        flexDirection="row", width=100, height=10))
case("aspect_ratio_content_width_in_column", n(n(box(40, 10), aspectRatio=2), n(box(30, 10), aspectRatio=0.5, maxWidth=20), alignItems="flex-start", width=100))
case("percent_full_size_in_fixed_parent", n(n(n(width="100%", height="100%"), width=80, height=40, padding=5), alignItems="flex-start", width=100, height=100))
case("percent_height_in_definite_basis_column_item", n(n(n(width=10, height="50%"), flexBasis=60), box(10, 20), width=100, height=100))
case("percent_width_in_content_sized_row_item", n(n(n(width="50%", height=10), box(40, 10), flexDirection="row"), alignItems="flex-start", width=100))
case("max_width_percent_text_in_column", n(n(text=20, maxWidth="50%"), alignItems="flex-start", width=160))
case("min_height_grows_content_sized_column", n(n(box(10, 10), minHeight=50), box(10, 10), width=40))
case("row_align_items_end_with_padding_and_border", n(box(10, 10), box(10, 30), flexDirection="row", alignItems="flex-end", padding=3, borderBottomWidth=5))
case("wrap_column_reverse_align_content_end", n(*[box(20, 30) for i in range(5)], flexDirection="column-reverse", flexWrap="wrap",
                                                alignContent="flex-end", width=100, height=70))
case("justify_center_with_margins_column", n(box(10, 10, marginTop=10), box(10, 10, marginBottom=20), justifyContent="center", width=30, height=100))
case("grow_max_reflows_to_others_column", n(n(flexGrow=1, maxHeight=10), n(flexGrow=1, minHeight=5), n(flexGrow=2), width=10, height=100))
case("rtl_column_align_stretch_margin_start", n(n(height=10, marginStart=10, marginEnd=3), box(20, 10, alignSelf="flex-start"), direction="rtl", width=100))
case("absolute_with_percent_margins", n(box(20, 20, positionType="absolute", left=0, top=0, marginLeft="10%", marginTop="5%"), width=200, height=100))
case("nested_absolute_fill_and_content_row", n(n(positionType="absolute", left=0, right=0, top=0, bottom=0), n(text=3), n(text=4), flexDirection="row", padding=6))
case("absolute_align_self_between_vertical_insets", n(n(text=3, positionType="absolute", left=5, right=40, top=10, bottom=10, alignSelf="center"),
                                                      n(text=2, positionType="absolute", left=5, right=40, top=10, bottom=10, alignSelf="flex-end"),
                                                      box(20, 90, positionType="absolute", left=70, top=10, bottom=10, alignSelf="flex-end"),
                                                      n(text=2, positionType="absolute", left=5, right=40, top=10, bottom=10),
                                                      flexDirection="row", width=100, height=60))
case("absolute_aligned_with_crossing_insets", n(box(20, 30, positionType="absolute", left=0, top=50, bottom=40, alignSelf="center"),
                                                 box(20, 30, positionType="absolute", left=30, top=50, bottom=40),
                                                 n(box(20, 30, positionType="absolute", left=0, top=10, bottom=10, alignSelf="flex-end"), height=0),
                                                 flexDirection="row", width=100, height=60))
case("absolute_auto_margins_with_crossing_vertical_insets", n(box(20, 10, positionType="absolute", left=0, top=40, bottom=30, marginVertical="auto"),
                                                              box(20, 10, positionType="absolute", left=30, top=10, bottom=10, marginVertical="auto"),
                                                              width=100, height=60))
case("baseline_wrap_reverse_row", n(n(box(10, 20), box(10, 40, marginTop=5), box(10, 10), flexDirection="row", flexWrap="wrap-reverse",
                                      alignItems="baseline", width=100, height=80),
                                    n(box(10, 20, alignSelf="baseline", marginBottom=4), box(10, 40), flexDirection="row", flexWrap="wrap-reverse",
                                      width=100, height=60)))
case("percent_of_content_sized_item_width", n(n(n(box(20, 50), paddingTop="10%"), flexDirection="row", maxWidth=40),
                                              n(n(text=6, width="50%"), box(40, 10), flexDirection="row"),
                                              box(10, 10), alignItems="flex-start", width=200))


def wrapping_column(**style):
    return n(box(20, 20), box(30, 20), box(10, 20), flexDirection="column", flexWrap="wrap", **style)


case("wrap_column_width_of_its_lines", n(n(wrapping_column(height=30), wrapping_column(maxHeight=30), alignItems="flex-start", width=300),
                                         n(wrapping_column(height=30), alignItems="flex-start", width=40), flexDirection="row"))
case("wrap_column_flexed_in_content_sized_column", n(n(wrapping_column(flexBasis=30)), n(wrapping_column(flexBasis=30, alignSelf="flex-start"), box(35, 5)),
                                                     flexDirection="row", alignItems="flex-start"))
case("min_content_row_keeps_fixed_basis", n(n(n(text=3, flexBasis=75), n(text=2), flexDirection="row"),
                                            n(n(text=3, flexBasis=75, flexShrink=1), n(text=2), flexDirection="row"),
                                            alignItems="flex-start", width=40))
case("percent_min_height_in_flexed_wrapping_column", n(n(n(text=14, flexBasis=25, minHeight="75%"), n(text=8), box(89, 20), flexDirection="column",
                                                         flexWrap="wrap", flexGrow=1),
                                                       box(20, 40), alignItems="flex-start", width=156))
case("baseline_of_reversed_row", n(n(box(10, 0, alignSelf="center"), n(text=2, paddingTop=3), box(10, 0, alignSelf="flex-start"), flexDirection="row-reverse", height=50),
                                   n(box(10, 0, alignSelf="center"), n(text=2, paddingTop=3), box(25, 5), flexDirection="row-reverse", flexWrap="wrap", width=30),
                                   n(box(10, 0, alignSelf="center"), n(text=2, paddingTop=3), flexDirection="row", direction="rtl", height=50),
                                   box(10, 30), flexDirection="row", alignItems="baseline", width=200, height=100))
case("baseline_of_wrapping_reversed_column", n(n(n(text=2, paddingTop=3, height=10), n(text=2, paddingTop=5, height=10), flexDirection="column-reverse",
                                                 flexWrap="wrap", height=40),
                                               n(n(text=2, paddingTop=3, height=10), n(text=2, paddingTop=5, height=10), flexDirection="column-reverse",
                                                 flexWrap="wrap-reverse", height=40),
                                               box(10, 30), flexDirection="row", alignItems="baseline", width=200, height=100))


def absolute_text_in_padded(**style):
    return n(n(text=14, positionType="absolute", top=0), width=100, height=40, paddingLeft=20, paddingRight=5, **style)


case("absolute_fits_from_static_position", n(absolute_text_in_padded(alignItems="flex-start"), absolute_text_in_padded(alignItems="center"),
                                             absolute_text_in_padded(alignItems="flex-end"),
                                             absolute_text_in_padded(flexDirection="row", justifyContent="flex-end"),
                                             absolute_text_in_padded(flexDirection="row-reverse"), absolute_text_in_padded(direction="rtl"),
                                             flexDirection="row", flexWrap="wrap", width=300))
case("absolute_static_baseline_keeps_to_start", n(
    n(box(10, 10, positionType="absolute"), flexWrap="wrap-reverse", alignItems="baseline", direction="rtl", width=60, height=40, padding=3),
    n(box(10, 10, positionType="absolute"), flexDirection="row", flexWrap="wrap-reverse", alignItems="baseline", width=60, height=40, padding=3),
    n(box(10, 10, positionType="absolute", alignSelf="baseline"), flexWrap="wrap-reverse", width=60, height=40, paddingLeft=5),
    flexDirection="row", width=200))


def crossing_insets(**style):
    return n(box(30, 10, positionType="absolute", left=60, right=50, top=0, **style), width=100, height=30)


case("absolute_auto_margins_with_crossing_horizontal_insets", n(
    crossing_insets(marginLeft="auto", marginRight=4), crossing_insets(marginHorizontal="auto"),
    n(box(30, 10, positionType="absolute", left=60, right=50, top=0, marginLeft="auto", marginRight=4), width=100, height=30, direction="rtl"),
    n(box(30, 10, positionType="absolute", left=60, right=50, top=0, marginRight="auto", marginLeft=4), width=100, height=30, direction="rtl"),
    n(box(30, 10, positionType="absolute", left=60, right=50, top=0, marginHorizontal="auto"), width=100, height=30, direction="rtl"),
    flexDirection="row", flexWrap="wrap", width=300))
case("absolute_stretch_too_tall_for_insets", n(box(20, 30, positionType="absolute", left=0, top=40, bottom=10, alignSelf="stretch"),
                                               box(20, 30, positionType="absolute", left=30, top=40, bottom=10),
                                               n(positionType="absolute", left=60, width=20, top=40, bottom=10, minHeight=30, alignSelf="stretch"),
                                               flexDirection="row", width=100, height=60))


def text_overflowing_upwards():
    return n(n(text=2, height=40), flexDirection="column-reverse", height=10, width=20)


case("baseline_above_the_item", n(n(text_overflowing_upwards(), flexDirection="row", alignItems="baseline"),
                                  n(text_overflowing_upwards(), box(10, 5, alignSelf="flex-start"), flexDirection="row", alignItems="baseline"),
                                  n(text_overflowing_upwards(), text_overflowing_upwards(), flexDirection="row", flexWrap="wrap", alignItems="baseline", width=30),
                                  alignItems="flex-start", width=100))


def between_insets(align, top, bottom, height=60):
    return n(box(10, 16, positionType="absolute", left=0, top=top, bottom=bottom, alignSelf=align), flexDirection="row", width=20, height=height)


case("absolute_aligned_overflowing_containing_block", n(*[between_insets(a, 23, 40, 3) for a in ("baseline", "flex-start", "flex-end", "center")],
                                                        between_insets("flex-end", 23, 40), between_insets("baseline", 10, 45),
                                                        flexDirection="row", width=200))
case("baseline_column_content_width", n(n(box(1, 10, marginLeft=12), box(60, 10), box(30, 10), alignItems="baseline"),
                                        n(box(1, 10, marginLeft=12), box(60, 10), alignItems="baseline", width=40),
                                        flexDirection="row", alignItems="flex-start", width=200))
case("wrap_row_narrower_than_its_lines", n(n(box(45, 37, flexBasis=118, flexShrink=1), n(minWidth=82, flexGrow=2, height=10), box(6, 18),
                                             flexDirection="row", flexWrap="wrap"),
                                           box(20, 10), alignItems="flex-end", width=274))
case("wrap_column_item_fits_a_wider_line", n(n(box(103, 10), n(text=8, alignSelf="flex-end"), flexDirection="column", flexWrap="wrap", width=50, height=100),
                                             n(box(103, 10), n(text=8), flexDirection="column", flexWrap="wrap", alignItems="flex-start", width=50, height=100),
                                             n(box(103, 10), n(text=12), flexDirection="column", flexWrap="wrap", alignItems="center", width=50, height=100),
                                             n(box(103, 10), n(text=8, alignSelf="flex-end"), flexDirection="column", width=50, height=100),
                                             flexDirection="row", width=400))
